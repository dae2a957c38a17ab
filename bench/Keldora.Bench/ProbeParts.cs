/*
 * Plays the stages of a frame by hand, instead of through the host, so that a clock can be read
 * between them. Each Mark charges the time and bytes since the previous one to a named stage, and
 * the sums of 30,000 frames are printed, costliest first, after 3,000 frames of warm-up. In
 * between, two ordinary host steps show how many colliders' and renderers' transforms change in a
 * frame, and every active animator is listed with the extent of its clip.
 */
using System.Diagnostics;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>Where a headless frame of the village in play spends its time and allocates: each stage and each behaviour kind.</summary>
public static class ProbeParts
{
    public static void Run(bool menu = false)
    {
        var world = Village.Open(out _);
        // The menu is only run ahead and gets no walking input in the measured loop; play gets the
        // scripted walk.
        if (menu) new HeadlessHost(world, Village.Frame).RunFor(9);
        else Village.StartPlay(world);
        var scene = world.Scene;
        var time = new Dictionary<string, long>();
        var bytes = new Dictionary<string, long>();
        void Add(string k, long t, long b)
        {
            time[k] = time.GetValueOrDefault(k) + t;
            bytes[k] = bytes.GetValueOrDefault(k) + b;
        }
        long frame = 0;
        const int warm = 3000, n = 30000;
        for (int f = 0; f < warm + n; f++)
        {
            bool count = f >= warm;
            long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
            // Call it right after the stage it names, since it closes the span opened by the
            // previous Mark. In warm-up it adds nothing but still restarts the span.
            void Mark(string k)
            {
                long t1 = Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
                if (count) Add(k, t1 - t0, b1 - b0);
                // Read afresh rather than copied from t1 and b1, so the dictionary work in Add is
                // not charged to the next stage.
                t0 = Stopwatch.GetTimestamp(); b0 = GC.GetAllocatedBytesForCurrentThread();
            }
            // The clock is moved by hand because world.Step is not called here; this has to come
            // before the stages that read the time.
            world.Time.Frame++;
            world.Time.DeltaTime = Village.Frame;
            world.Time.Now += Village.Frame;
            scene.Scheduler.StampPending();
            if (!menu) Village.Walk(world.Input, frame++);
            Mark("input");
            scene.RunStarts();
            Mark("starts");
            scene.Physics.SyncTransforms();
            Mark("physics sync");
            var all = scene.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not Behaviour b || !b.Started || !b.IsActiveAndEnabled) continue;
                b.InvokeUpdate();
                // Behaviours of one type share a key. Components passed over since the last Mark
                // are charged to the next behaviour updated, or to the triggers after the last
                // one.
                Mark("update " + b.GetType().Name);
            }
            scene.Physics.StepTriggers();
            Mark("triggers");
            scene.Scheduler.Tick();
            Mark("sequences");
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Animator a && a.enabled && a.GameObject.ActiveInHierarchy) a.Advance(Village.Frame);
            Mark("animators");
            foreach (var src in scene.AudioSources) src.Advance(Village.Frame);
            Mark("audio");
            world.Prefs.FlushIfDirty();
            world.Input.EndFrame();
            Mark("end");
        }
        Console.WriteLine($"{scene.AllComponents.OfType<Collider>().Count()} colliders, {scene.AllComponents.OfType<Animator>().Count(a => a.GameObject.ActiveInHierarchy)} animators in play, {scene.AudioSources.Count} audio sources");
        var cols = scene.AllComponents.OfType<Collider>().ToList();
        // Versions are kept by position in cols, so the list must stay as it is until the
        // comparison after the step.
        var before = cols.Select(c => c.Transform.Version).ToList();
        var host = new HeadlessHost(world, Village.Frame);
        host.Step(i => Village.Walk(i, frame++));
        var moved = cols.Where((c, i) => c.Transform.Version != before[i]).ToList();
        Console.WriteLine($"{moved.Count} colliders' transforms changed in a frame: {string.Join(", ", moved.Take(12).Select(c => c.GameObject.Path))}");
        var rend = scene.AllComponents.OfType<MeshRenderer>().ToList();
        var rv = rend.Select(c => c.Transform.Version).ToList();
        host.Step(i => Village.Walk(i, frame++));
        Console.WriteLine($"{rend.Where((c, i) => c.Transform.Version != rv[i]).Count()} of {rend.Count} renderers' transforms changed in a frame, {rend.Count(r => r.dynamic)} marked moving");
        foreach (var a in scene.AllComponents.OfType<Animator>().Where(a => a.GameObject.ActiveInHierarchy))
        {
            var st = a.controller?.State(a.CurrentState ?? "");
            var clip = st?.Clip is { } cn ? a.controller!.Clips[cn] : null;
            int Count(Transform t) { int c = 1; foreach (var ch in t.Children) c += Count(ch); return c; }
            // Sums, over the clip's tracks, the size of the subtree under each animated transform,
            // as moving a parent moves its children. Nested tracks count again: a parent with two
            // children (3) and a track on one of those (1) give 4. A path not found adds 0, as
            // does a missing clip.
            int touched = clip is null ? 0 : clip.Tracks.Sum(tr => a.Transform.Find(tr.Path) is { } pt ? Count(pt) : 0);
            Console.WriteLine($"  {a.GameObject.Path}: {touched} touched, {a.CurrentState} {clip?.Tracks.Count} tracks, {clip?.Tracks.Sum(t => t.Keys.Count)} keys, loop {clip?.Loop}");
        }
        // Ticks in a µs: at 1,000,000,000 ticks a second it is 1,000, so 300,000,000 ticks over
        // 30,000 frames print as 10 µs.
        double freq = Stopwatch.Frequency / 1e6;
        double total = time.Values.Sum() / freq / n;
        Console.WriteLine($"frame {total:0.00} µs");
        foreach (var (k, t) in time.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {k,-28} {t / freq / n,7:0.00} µs  {bytes[k] / (double)n,8:0.0} B");
    }
}
