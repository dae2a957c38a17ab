/*
 * Pins down what a frame does and in what order: starts, updates, sequences, delayed calls, then
 * animation events. It also covers scene reloads, faults inside a callback and the choice of the
 * live camera. Small private behaviours record or count their own callbacks, and a HeadlessHost
 * steps the world by 0.1 s, so the expected journals and counts can be worked out by hand.
 */
using System.Collections;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Core;

public class FrameTests
{
    /// <summary>Writes every callback into one journal shared by the whole scene.</summary>
    private sealed class Order : Behaviour
    {
        /// <summary>
        /// Static, so the instances write into one list and their relative order is kept. A test
        /// must set it before the first step, because the callbacks use it without a null check.
        /// </summary>
        public static List<string>? Journal;
        public string Label = "";
        protected override void Start() => Journal!.Add($"{Label}.start");
        protected override void Update()
        {
            Journal!.Add($"{Label}.update");
            // The frame and label checks make this happen once. The delay of 0.05 s is shorter
            // than a frame, so the call falls due in the next one.
            if (World.Time.Frame == 1 && Label == "a") { StartSequence(Seq()); CallAfter("Delayed", 0.05f); }
        }
        private IEnumerator Seq()
        {
            Journal!.Add("seq.first");
            yield return Wait.NextFrame;
            Journal!.Add("seq.resume");
        }
        private void Delayed() => Journal!.Add("delayed");
        public void Ev() => Journal!.Add("clip-event");
    }

    [Fact]
    public void AFrameRunsStartsThenUpdatesInSceneOrderThenSequencesThenAnimation()
    {
        var journal = new List<string>();
        Order.Journal = journal;
        // Frames end at 0.1 s and 0.2 s, so an event at 0.15 s falls in the second frame. The clip
        // lasts 1 s, so the third frame does not reach it again.
        var clip = new AnimationClipData("c", 1f, true, Array.Empty<AnimationTrack>(), new[] { new AnimationEvent(0.15f, "Ev") });
        var ctl = new AnimatorController("k", Array.Empty<AnimatorParameter>(), new[] { new AnimatorState("s", "c") }, "s",
            Array.Empty<AnimatorTransition>(), new Dictionary<string, AnimationClipData> { ["c"] = clip });
        var world = TestWorld.Create(s =>
        {
            var root = s.Create("root");
            root.AddComponent(new Order { Label = "a" });
            var child = s.Create("child", root);
            child.AddComponent(new Order { Label = "b" });
            child.AddComponent<Animator>().controller = ctl;
            // An object made inactive before its first frame gets neither Start nor Update until
            // it is activated.
            s.Create("late").AddComponent(new Order { Label = "c" }).GameObject.SetActive(false);
        });
        var host = new HeadlessHost(world, 0.1f);
        host.Step();
        host.Step();
        world.Scene.Find("late")!.SetActive(true);
        host.Step();
        // Each row is one frame. A sequence runs to its first yield inside StartSequence, so
        // "seq.first" comes before b's update, while resumed sequences wait until the updates are
        // done.
        Assert.Equal(new[]
        {
            "a.start", "b.start", "a.update", "seq.first", "b.update",
            "a.update", "b.update", "seq.resume", "delayed", "clip-event",
            "c.start", "a.update", "b.update", "c.update",
        }, journal);
    }

    private sealed class Reloader : Behaviour
    {
        public int Counter;
        public List<string> Seen = new();
        protected override void Start() => StartSequence(Run());
        /// <summary>
        /// Endless, so only the end of its object's life can stop the counting.
        /// </summary>
        private IEnumerator Run() { while (true) { Counter++; yield return Wait.Seconds(0.1f); } }
        private void Never() => Seen.Add("delayed call survived the reload");
    }

    [Fact]
    public void AReloadBuildsTheSceneAnewAndEndsEverySequenceAndDelayedCall()
    {
        int builds = 0;
        var world = TestWorld.Create(s => { builds++; s.Create("r").AddComponent<Reloader>(); });
        var host = new HeadlessHost(world, 0.1f);
        host.RunFor(1);
        var old = world.Scene.Roots[0].GetComponent<Reloader>()!;
        // A value of 100 keeps the old count far from the roughly 10 that the fresh object
        // reaches.
        old.Counter = 100;
        old.CallAfter("Never", 0.5f);
        world.App.LoadScene(0);
        host.Step();
        // Read after the step, by which time the reload is done; any later change would mean the
        // old sequence still runs.
        int frozen = old.Counter;
        host.RunFor(1);
        var fresh = world.Scene.Roots[0].GetComponent<Reloader>()!;
        Assert.NotSame(old, fresh);
        Assert.Equal(2, builds);
        Assert.Equal(frozen, old.Counter);
        Assert.Empty(old.Seen);
        // One second at 0.1 s per turn gives about 10, with one either way for rounding and the
        // first frame.
        Assert.InRange(fresh.Counter, 9, 11);
        Assert.Single(world.Trace.Of("reload"));
        // Scene 0 is the only valid index here.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.App.LoadScene(1));
    }

    private sealed class Faulty : Behaviour
    {
        public int Updates;
        protected override void Update() { Updates++; if (Updates == 2) throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AFaultStopsOnlyTheOperationThatMetIt()
    {
        var log = new MemoryLogSink();
        // With rethrow off the world logs the fault and carries on; otherwise the exception would
        // end the test.
        var world = TestWorld.Create(s => s.Create("f").AddComponent<Faulty>(), rethrow: false, log: log);
        var host = new HeadlessHost(world, 0.1f);
        host.RunFor(0.5);
        // The second of five updates throws, yet the other three still follow, so a fault does not
        // disable the behaviour.
        Assert.Equal(5, world.Scene.Roots[0].GetComponent<Faulty>()!.Updates);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Faulty.Update on 'f' failed: InvalidOperationException: boom", error.Text);
    }

    [Fact]
    public void TheLiveCameraIsTheCutsceneCameraShownLastElseTheMainCamera()
    {
        var world = TestWorld.Create(s =>
        {
            s.Create("player").AddComponent<Camera>().isMain = true;
            s.Create("shot1").AddComponent<Camera>().GameObject.SetActive(false);
            s.Create("shot2").AddComponent<Camera>().GameObject.SetActive(false);
        });
        var scene = world.Scene;
        GameObject Go(string n) => scene.Find(n)!;
        Assert.Equal("player", scene.LiveCamera!.GameObject.Name);
        // The order matters: shot1 is shown last and wins, and hiding it returns the view to
        // shot2, which is still active.
        Go("shot2").SetActive(true);
        Go("shot1").SetActive(true);
        Assert.Equal("shot1", scene.LiveCamera!.GameObject.Name);
        Go("shot1").SetActive(false);
        Assert.Equal("shot2", scene.LiveCamera!.GameObject.Name);
        Go("shot2").SetActive(false);
        Assert.Equal("player", scene.LiveCamera!.GameObject.Name);
        // Each change of live camera is traced once; the main camera's place at the start adds no
        // entry.
        Assert.Equal(new[] { "shot2", "shot1", "shot2", "player" }, world.Trace.Of("camera").Select(e => e.Subject));
    }
}
