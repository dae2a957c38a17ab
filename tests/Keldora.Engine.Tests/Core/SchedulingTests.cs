using System.Collections;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class Seq : Behaviour
    {
        public readonly List<string> Journal = new();
        public float WaitLength = 1f;
        private readonly List<Action> _next = new();

        /// <summary>Runs the action inside the next frame's frame call, as game code would.</summary>
        public void InNextFrame(Action a) => _next.Add(a);

        protected override void Update()
        {
            foreach (var a in _next) a();
            _next.Clear();
        }

        public IEnumerator Steps()
        {
            Journal.Add($"a@{World.Time.Frame}");
            yield return Wait.Seconds(WaitLength);
            Journal.Add($"b@{World.Time.Frame}");
            yield return Wait.Seconds(0);
            Journal.Add($"c@{World.Time.Frame}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Journal.Add($"tick@{World.Time.Frame}");
                yield return Wait.Seconds(1f);
            }
        }

        private void Later() => Journal.Add($"later@{World.Time.Frame}");
    }

    private static (World world, Seq seq, HeadlessHost host) Make(float frame = 0.1f)
    {
        Seq? seq = null;
        var world = TestWorld.Create(s => seq = s.Create("obj").AddComponent<Seq>());
        return (world, seq!, new HeadlessHost(world, frame));
    }

    [Fact]
    public void FirstStepRunsInsideTheCallerAndWaitsResumeOnTheFirstFramePastThem()
    {
        var (_, seq, host) = Make(0.1f);
        seq.InNextFrame(() =>
        {
            seq.StartSequence(seq.Steps());
            Assert.Equal(new[] { "a@1" }, seq.Journal);
        });
        host.Step(); // frame 1, t = 0.1
        // 1 s from t = 0.1 is reached at t = 1.1, frame 11 — not frame 10, despite float sums of 0.1.
        host.RunFor(0.9);
        Assert.Equal(new[] { "a@1" }, seq.Journal);
        host.Step();
        Assert.Equal(new[] { "a@1", "b@11" }, seq.Journal);
        host.Step();
        Assert.Equal(new[] { "a@1", "b@11", "c@12" }, seq.Journal);
    }

    [Theory]
    [InlineData(0f, 2)]      // a wait of 0 resumes next frame
    [InlineData(0.05f, 2)]   // shorter than a frame: next frame
    [InlineData(0.25f, 4)]   // 0.25 from t=0.1 -> t=0.35 -> frame at t=0.4
    public void WaitBoundaries(float wait, int resumeFrame)
    {
        var (_, seq, host) = Make(0.1f);
        seq.WaitLength = wait;
        seq.InNextFrame(() => seq.StartSequence(seq.Steps()));
        host.RunFor(1);
        Assert.Equal($"b@{resumeFrame}", seq.Journal[1]);
    }

    [Fact]
    public void StopByNameLeavesDirectRunsAlone()
    {
        var (_, seq, host) = Make(0.1f);
        seq.InNextFrame(() => { seq.StartSequence("Forever"); seq.StartSequence(seq.Forever()); });
        host.Step();
        Assert.Equal(2, seq.Journal.Count);
        seq.StopSequence("Forever");
        host.RunFor(1.05);
        Assert.Equal(new[] { "tick@1", "tick@1", "tick@11" }, seq.Journal);
        Assert.Equal(new[] { "Forever obj by name", "Forever obj" }, seq.World.Trace.Of("sequence").Select(e => e.Subject + " " + e.Detail));
    }

    /// <summary>
    /// Two behaviours of one kind run a sequence of the same name; one is stopped by that name, asking
    /// itself or asked by a third behaviour. Only the runs of the behaviour named end.
    /// </summary>
    [Theory]
    [InlineData(true, false)]   // the other run is on the same object; the owner stops its own
    [InlineData(false, false)]  // the other run is elsewhere
    [InlineData(true, true)]    // a third behaviour asks the owner to stop
    [InlineData(false, true)]
    public void StopByNameEndsOnlyTheRunsOfTheBehaviourAsked(bool otherOnSameObject, bool askedByAThird)
    {
        Seq? owner = null, other = null, third = null;
        var world = TestWorld.Create(s =>
        {
            var one = s.Create("one");
            owner = one.AddComponent<Seq>();
            other = (otherOnSameObject ? one : s.Create("two")).AddComponent<Seq>();
            third = s.Create("three").AddComponent<Seq>();
        });
        var host = new HeadlessHost(world, 0.1f);
        owner!.InNextFrame(() => { owner.StartSequence("Forever"); other!.StartSequence("Forever"); });
        host.Step();
        (askedByAThird ? third! : owner).InNextFrame(() => owner.StopSequence("Forever"));
        host.RunFor(2.05);
        Assert.Equal(new[] { "tick@1" }, owner.Journal);
        Assert.Equal(new[] { "tick@1", "tick@11", "tick@21" }, other!.Journal);
    }

    [Fact]
    public void DelayedCallsComeOnTimeAndNeverInTheFrameThatAskedForThem()
    {
        var (_, seq, host) = Make(0.1f);
        seq.InNextFrame(() => { seq.CallAfter("Later", 0.5f); seq.CallAfter("Later", 0f); });
        host.RunFor(1);
        Assert.Equal(new[] { "later@2", "later@6" }, seq.Journal);
        Assert.Throws<MissingMethodException>(() => seq.CallAfter("NoSuchMethod", 1f));
    }

    [Fact]
    public void HidingAnObjectEndsItsSequencesButNotItsDelayedCalls()
    {
        var (_, seq, host) = Make(0.1f);
        seq.InNextFrame(() => { seq.StartSequence(seq.Forever()); seq.CallAfter("Later", 0.5f); });
        host.Step();
        seq.GameObject.SetActive(false);
        host.RunFor(2);
        Assert.Equal(new[] { "tick@1", "later@6" }, seq.Journal);
    }

    [Fact]
    public void WaitsBegunBetweenFramesCountFromTheFrameTheInputBelongsTo()
    {
        // A click is handled while the host samples input, before the frame's clock advances.
        var (_, seq, host) = Make(0.1f);
        host.Step(); // frame 1, t = 0.1
        seq.StartSequence(seq.Steps());
        seq.CallAfter("Later", 0.5f);
        Assert.Equal(new[] { "a@1" }, seq.Journal);
        host.RunFor(2);
        // The click belongs to frame 2 (t = 0.2): 1 s later is t = 1.2, frame 12; 0.5 s is frame 7.
        Assert.Equal(new[] { "a@1", "later@7", "b@12", "c@13" }, seq.Journal);
    }

    private sealed class Silent : Behaviour
    {
        public int Ticks;
        public bool Called;
        protected override void Start()
        {
            StartSequence(Loop());
            // A call still waiting is looked at every frame.
            CallAfter(nameof(Later), 1000f);
        }
        protected override void Update() => Transform.LocalPosition += System.Numerics.Vector3.UnitX * DeltaTime;
        private void Later() => Called = true;
        private IEnumerator Loop() { while (true) { Ticks++; yield return Wait.Seconds(0.05f); } }
    }

    [Fact]
    public void SteadyFramesAllocateNothingWhileSequencesWaitAndResumeAndCallsWait()
    {
        var world = TestWorld.Create(s =>
        {
            for (int i = 0; i < 50; i++) s.Create("o" + i).AddComponent<Silent>();
        });
        world.Trace.Enabled = false;
        var host = new HeadlessHost(world, 0.01f);
        host.RunFor(0.5);
        // Steady means every stretch: a one-off on this thread (the runtime's own, while other tests run
        // beside this one) shows in one stretch, an allocation of the frame's in all of them.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) host.Step();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        var silent = world.Scene.Roots[0].GetComponent<Silent>()!;
        Assert.True(silent.Ticks > 10);
        Assert.True(silent.IsCallPending("Later"));
        Assert.False(silent.Called);
    }
}
