/*
 * Runs animators and audio sources through simulated frames of 0.1 s and checks their states,
 * poses, clip events and trace entries. Door builds the controller that the animator tests share,
 * while TestWorld.Create builds a scene and HeadlessHost steps it. The tests set parameters
 * between runs, so a new state shows only after the host has stepped. Names tie the pieces
 * together: a track finds its object and an event its method by the text in the clip.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The clip event finds its method by name, so the lower-case take must stay equal to the event
    /// name in Door.
    /// </summary>
    private sealed class Jug : Behaviour
    {
        public int Taken;
        public void take() => Taken++;
    }

    /// <summary>
    /// A transition whose source is null can be taken from whatever state is current, so opened and
    /// drink are reachable from idle. The open condition reads a lasting bool, while drink is a
    /// trigger that the move uses up. Idle has no clip. Drink returns to idle by exit time alone,
    /// with no condition.
    /// </summary>
    private static AnimatorController Door()
    {
        // The track name must match the child object "Hinge" that the tests create under the door.
        var open = new AnimationClipData("open", 1f, false,
            new[] { new AnimationTrack("Hinge", TrackProperty.Rotation, new[] { new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, -90, 0)) }) },
            Array.Empty<AnimationEvent>());
        var closed = new AnimationClipData("closed", 1f, false,
            new[] { new AnimationTrack("Hinge", TrackProperty.Rotation, new[] { new Keyframe(0, new Vector3(0, -90, 0)), new Keyframe(1, Vector3.Zero) }) },
            Array.Empty<AnimationEvent>());
        // The event lies at 0.5 s of a 2 s clip, so a test can stop after the event and still be
        // inside the state.
        var drink = new AnimationClipData("drink", 2f, false, Array.Empty<AnimationTrack>(), new[] { new AnimationEvent(0.5f, "take") });
        return new AnimatorController("door",
            new[] { new AnimatorParameter("open", ParameterKind.Bool), new AnimatorParameter("drink", ParameterKind.Trigger) },
            new[] { new AnimatorState("idle", null), new AnimatorState("opened", "open"), new AnimatorState("closed", "closed"), new AnimatorState("drink", "drink") },
            "idle",
            new[]
            {
                new AnimatorTransition(null, "opened", new[] { new TransitionCondition("open", true) }),
                new AnimatorTransition("opened", "closed", new[] { new TransitionCondition("open", false) }),
                new AnimatorTransition(null, "drink", new[] { new TransitionCondition("drink") }),
                new AnimatorTransition("drink", "idle", Array.Empty<TransitionCondition>(), ExitTime: 1f),
            },
            new Dictionary<string, AnimationClipData> { ["open"] = open, ["closed"] = closed, ["drink"] = drink });
    }

    [Fact]
    public void BoolsAndTriggersMoveBetweenStatesAndClipEventsCallTheObjectsBehaviours()
    {
        // The build callback fills these in, so they are null until TestWorld.Create has run it.
        Animator? anim = null; Jug? jug = null; Transform? hinge = null;
        var world = TestWorld.Create(s =>
        {
            var door = s.Create("door");
            hinge = s.Create("Hinge", door).Transform;
            anim = door.AddComponent<Animator>();
            anim.controller = Door();
            jug = door.AddComponent<Jug>();
        });
        var host = new HeadlessHost(world, 0.1f);
        anim!.SetBool("open", true);
        // Running 1.5 s outlasts the 1 s clip. It does not loop, so the hinge stays at the last
        // keyframe, -90 degrees.
        host.RunFor(1.5);
        Assert.Equal("opened", anim.CurrentState);
        Assert.Equal(-90f, hinge!.EulerAngles.Y, 2);
        anim.SetBool("open", false);
        host.RunFor(0.5);
        Assert.Equal("closed", anim.CurrentState);
        // Halfway from -90 to 0 is -45. The wide range leaves room for a frame or so of offset
        // between the state change and the clip's start.
        Assert.InRange(hinge.EulerAngles.Y, -60f, -30f);
        anim.SetTrigger("drink");
        // One second passes the event at 0.5 s but not the clip's end at 2 s, so the state is
        // still drink and Taken is 1.
        host.RunFor(1);
        Assert.Equal("drink", anim.CurrentState);
        Assert.Equal(1, jug!.Taken);
        Assert.False(anim.IsTriggerSet("drink")); // used up by the move
        // This brings the total to 2.5 s, past the clip's end. The open bool is already false, so
        // the move from any state to opened does not match and idle is kept.
        host.RunFor(1.5);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Equal(1, jug.Taken);
        // Each bool change leaves one trace entry; the trigger does not appear under this kind.
        Assert.Equal(new[] { "open=true", "open=false" }, world.Trace.Of("bool").Select(e => e.Detail));
    }

    [Fact]
    public void AnUnknownParameterIsWarnedAboutAndChangesNothing()
    {
        var log = new MemoryLogSink();
        Animator? anim = null;
        TestWorld.Create(s => { anim = s.Create("d").AddComponent<Animator>(); anim.controller = Door(); }, log: log);
        // "open" exists in the controller but as a bool, so the kind must match as well as the
        // name.
        anim!.SetTrigger("open");
        anim.SetBool("talk", true);
        Assert.Equal(new[] { "Animator 'd' has no trigger \"open\"", "Animator 'd' has no bool \"talk\"" }, log.Lines.Select(l => l.Text));
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void AControllerThatNamesWhatItLacksIsRefused()
    {
        // The controller has three separate faults, and one exception must report them all, so
        // checking may not stop at the first.
        var e = Assert.Throws<ArgumentException>(() => new AnimatorController("bad", Array.Empty<AnimatorParameter>(),
            new[] { new AnimatorState("a", "nope") }, "a",
            new[] { new AnimatorTransition("a", "b", new[] { new TransitionCondition("go") }) },
            new Dictionary<string, AnimationClipData>()));
        Assert.Contains("unknown clip \"nope\"", e.Message);
        Assert.Contains("unknown state \"b\"", e.Message);
        Assert.Contains("unknown parameter \"go\"", e.Message);
    }

    [Fact]
    public void AudioSourcesRunInGameTimeAndLoopWhenAsked()
    {
        AudioSource? voice = null, music = null;
        var world = TestWorld.Create(s =>
        {
            voice = s.Create("aut").AddComponent<AudioSource>();
            music = s.Create("music").AddComponent<AudioSource>();
            music.clip = new AudioClip("village", 1f);
            music.loop = true;
            music.playOnAwake = true;
        });
        var host = new HeadlessHost(world, 0.1f);
        voice!.clip = new AudioClip("auc_23", 0.5f);
        voice.Play();
        host.RunFor(0.3);
        Assert.True(voice.isPlaying);
        // The restart sets the position back to zero. After the next 0.4 s, 0.7 s have passed
        // since the first Play, more than the 0.5 s clip, yet it still plays. Another 0.2 s makes
        // 0.6 s since the restart, and it has ended.
        voice.Play(); // from the start again
        host.RunFor(0.4);
        Assert.True(voice.isPlaying);
        host.RunFor(0.2);
        Assert.False(voice.isPlaying);
        Assert.True(music!.isPlaying);
        music.volume = 0.5f; music.volume = 0.5f;
        // Setting the same volume a second time adds no trace entry.
        Assert.Single(world.Trace.Of("volume"));
        // The music comes first because playOnAwake starts it before the explicit Play calls. The
        // restarted voice is traced twice.
        Assert.Equal(new[] { "village", "auc_23", "auc_23" }, world.Trace.Of("play").Select(e => e.Detail));
    }
    /// <summary>
    /// A door whose clip has ended holds its pose without touching its transform, so the physics and the
    /// renderer see it at rest; while it swings, every frame moves it; and stepping its animator makes no garbage.
    /// </summary>
    [Fact]
    public void APoseThatIsHeldIsNotWrittenAgainAndAdvancingAllocatesNothing()
    {
        Animator? anim = null; Transform? hinge = null;
        var world = TestWorld.Create(s =>
        {
            var door = s.Create("door");
            hinge = s.Create("Hinge", door).Transform;
            hinge.GameObject.AddComponent<BoxCollider>();
            anim = door.AddComponent<Animator>();
            anim.controller = Door();
        });
        var host = new HeadlessHost(world, 0.1f);
        anim!.SetBool("open", true);
        host.Step();
        // Version changes when the transform is written, so comparing two readings shows whether a
        // frame touched it.
        int swinging = hinge!.Version;
        host.Step();
        Assert.NotEqual(swinging, hinge.Version);
        host.RunFor(2);
        Assert.Equal(-90f, hinge.EulerAngles.Y, 2);
        int resting = hinge.Version;
        // The clip ended during the previous 2 s, so a full second of frames must leave Version as
        // it was.
        host.RunFor(1);
        Assert.Equal(resting, hinge.Version);

        // The clip still owns the part: turned by something else, it is put back into the held pose.
        hinge.LocalRotation = Quaternion.Identity;
        host.Step();
        Assert.Equal(-90f, hinge.EulerAngles.Y, 2);

        // Advance is called directly, so the rest of the frame is not measured. The earlier steps
        // have already done any first-use allocation, and the counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) anim.Advance(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
