using System.Collections;
using System.Reflection;

namespace Keldora.Engine;

/// <summary>
/// What a sequence yields: wait this many seconds of game time. A wait of 0 resumes on the next frame.
/// Instances are shared per distinct length, so yielding allocates nothing after the first time.
/// </summary>
public sealed class Wait
{
    private static readonly Dictionary<float, Wait> Cache = new();

    private Wait(float seconds) => Length = seconds;

    public float Length { get; }

    public static Wait Seconds(float seconds)
    {
        if (!(seconds >= 0f)) seconds = 0f;
        lock (Cache)
        {
            if (!Cache.TryGetValue(seconds, out var w)) Cache[seconds] = w = new Wait(seconds);
            return w;
        }
    }

    public static readonly Wait NextFrame = Seconds(0f);

    public override string ToString() => $"Wait {Length} s";
}

/// <summary>A started sequence; <see cref="IsRunning"/> goes false when it ends or is stopped.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Behaviour owner, IEnumerator routine, string? name) { Owner = owner; Routine = routine; Name = name; }
    public Behaviour Owner { get; }
    public string? Name { get; }
    internal IEnumerator Routine;
    internal double WaitBegan;
    internal float WaitLength;
    internal long WaitFrame;
    internal bool Unstamped;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the sequences and delayed calls of one scene; all of them end with it.</summary>
public sealed class Scheduler
{
    // Game time is summed from frame times; a tiny tolerance keeps 10 x 0.1 s from missing 1 s.
    private const double Epsilon = 1e-6;

    private readonly World _world;
    private readonly List<SequenceHandle> _running = new();
    private readonly List<DelayedCall> _calls = new();
    // Waits begun between frames (a click handled while the host samples input) count from the frame
    // that the input belongs to, so they are stamped when that frame's clock has advanced.
    private readonly List<SequenceHandle> _unstampedRuns = new();
    private readonly List<DelayedCall> _unstampedCalls = new();
    private bool _ended;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required MethodInfo Method;
        public double Due;
        public float Delay;
        public long Frame;
        public bool Done;
    }

    internal Scheduler(World world) => _world = world;

    public int RunningCount => _running.Count;
    public int PendingCallCount => _calls.Count;

    internal SequenceHandle Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var h = new SequenceHandle(owner, routine, name);
        if (_ended) { h.IsRunning = false; return h; }
        if (!owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"Sequence {name ?? routine.GetType().Name} not started: '{owner.GameObject.Name}' is inactive");
            h.IsRunning = false;
            return h;
        }
        // A new run is registered before its first step, so a step that stops its own name stops itself.
        _running.Add(h);
        if (_world.Trace.Enabled) _world.Trace.Record("sequence", name ?? RoutineName(routine), name is null ? owner.GameObject.Name : owner.GameObject.Name + " by name");
        Step(h);
        return h;
    }

    /// <summary>The method an iterator came from: the compiler names its class "&lt;method&gt;d__N".</summary>
    internal static string RoutineName(IEnumerator routine)
    {
        var n = routine.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return open >= 0 && close > open ? n[(open + 1)..close] : n;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var h in _running)
            if (h.IsRunning && h.Owner == owner && h.Name == name) h.IsRunning = false;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var h in _running)
            if (h.IsRunning && IsWithin(h.Owner.GameObject, go)) h.IsRunning = false;
    }

    private static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    internal void CallAfter(Behaviour owner, MethodInfo method, float seconds)
    {
        if (_ended) return;
        float delay = Math.Max(0f, seconds);
        var call = new DelayedCall { Owner = owner, Method = method, Delay = delay, Due = _world.Time.Now + delay, Frame = _world.Time.Frame };
        _calls.Add(call);
        if (!_world.InFrame) _unstampedCalls.Add(call);
    }

    internal bool IsCallPending(Behaviour owner, string name)
    {
        foreach (var c in _calls) if (!c.Done && c.Owner == owner && c.Method.Name == name) return true;
        return false;
    }

    /// <summary>Resumes sequences whose wait is over, then makes the delayed calls that are due.</summary>
    internal void Tick()
    {
        var now = _world.Time.Now;
        var frame = _world.Time.Frame;
        // Runs started during this pass sit at the end with this frame's stamp, so they wait their turn.
        int count = _running.Count;
        for (int i = 0; i < count && !_ended; i++)
        {
            var h = _running[i];
            if (!h.IsRunning || frame <= h.WaitFrame) continue;
            if (now - h.WaitBegan + Epsilon < h.WaitLength) continue;
            Step(h);
        }
        Compact(_running, static h => !h.IsRunning);

        int calls = _calls.Count;
        for (int i = 0; i < calls && !_ended; i++)
        {
            var c = _calls[i];
            if (c.Done || frame <= c.Frame || now + Epsilon < c.Due) continue;
            c.Done = true;
            Call(c);
        }
        Compact(_calls, static c => c.Done);
    }

    // Apart from the loop: a lambda there would make its closure every pass, for every call still waiting.
    private void Call(DelayedCall c) => _world.Guard(c.Owner, c.Method.Name, () => c.Method.Invoke(c.Owner, null));

    private void Step(SequenceHandle h)
    {
        bool more;
        try
        {
            more = h.Routine.MoveNext();
        }
        catch (Exception e)
        {
            h.IsRunning = false;
            _world.ReportFault(h.Owner, h.Name ?? "sequence", e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            return;
        }
        if (!h.IsRunning) return;
        if (!more) { h.IsRunning = false; return; }
        switch (h.Routine.Current)
        {
            case Wait w: h.WaitLength = w.Length; break;
            case null: h.WaitLength = 0f; break;
            default:
                h.IsRunning = false;
                _world.ReportFault(h.Owner, h.Name ?? "sequence",
                    new InvalidOperationException($"a sequence may yield only a Wait, not {h.Routine.Current.GetType().Name}"));
                return;
        }
        h.WaitBegan = _world.Time.Now;
        h.WaitFrame = _world.Time.Frame;
        if (!_world.InFrame && !h.Unstamped) { h.Unstamped = true; _unstampedRuns.Add(h); }
    }

    /// <summary>Gives waits and calls begun between frames the time and number of the frame now starting.</summary>
    internal void StampPending()
    {
        if (_unstampedRuns.Count > 0)
        {
            foreach (var h in _unstampedRuns)
            {
                h.Unstamped = false;
                h.WaitBegan = _world.Time.Now;
                h.WaitFrame = _world.Time.Frame;
            }
            _unstampedRuns.Clear();
        }
        if (_unstampedCalls.Count > 0)
        {
            foreach (var c in _unstampedCalls)
            {
                c.Due = _world.Time.Now + c.Delay;
                c.Frame = _world.Time.Frame;
            }
            _unstampedCalls.Clear();
        }
    }

    /// <summary>Ends every sequence and delayed call; nothing runs after this.</summary>
    internal void End()
    {
        _ended = true;
        foreach (var h in _running) h.IsRunning = false;
        _running.Clear();
        _calls.Clear();
        _unstampedRuns.Clear();
        _unstampedCalls.Clear();
    }

    private static void Compact<T>(List<T> list, Func<T, bool> dead)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!dead(list[r])) list[w++] = list[r];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
