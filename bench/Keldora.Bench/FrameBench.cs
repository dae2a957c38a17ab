/*
 * Builds a world where one object in ten spins every frame and another one in ten sits in an
 * endless timed sequence, runs it ahead during setup, and measures one step of its host.
 * Successive measurements carry on with the same world.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>One frame of a scene of 1,000 objects, 100 behaviours and 100 waiting sequences.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.RotateAboutUp(30f * DeltaTime);
    }

    private sealed class Waiter : Behaviour
    {
        public float Period = 1f;
        protected override void Start() => StartSequence(Loop());
        private IEnumerator Loop()
        {
            while (true) yield return Wait.Seconds(Period);
        }
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(w =>
        {
            var s = new Scene(w);
            for (int i = 0; i < 1000; i++)
            {
                var go = s.Create("o" + i);
                if (i % 10 == 0) go.AddComponent<Spinner>();
                // Periods range from 0.5 to 2 in steps of 0.25: i = 5 gives 1.75, i = 15 gives
                // 0.75. Unequal periods spread the wake-ups over different frames.
                if (i % 10 == 5) go.AddComponent(new Waiter { Period = 0.5f + i % 7 * 0.25f });
            }
            return s;
        }, new Preferences());
        _host = new HeadlessHost(world, 1f / 60f);
        _host.RunFor(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
