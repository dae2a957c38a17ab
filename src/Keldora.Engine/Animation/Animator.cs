/*
 * Plays keyframed clips on an object's parts, choosing the clip through a small state machine. A
 * controller holds the parameters, states, transitions and clips, and refuses to be built when the
 * names that link them do not match. Assigning it to an Animator resets the bools, triggers, state
 * and caches; game code then sets bools and triggers by name. Each Advance tries one transition,
 * moves the state's time on, poses the parts and last calls the events that were passed. State
 * time is never wrapped: looping is worked out from it when sampling a pose and when firing
 * events.
 */
using System.Numerics;
using System.Reflection;

namespace Keldora.Engine;

public enum ParameterKind { Bool, Trigger }

/// <summary>
/// Default counts for bools alone; a trigger starts unset whatever it says.
/// </summary>
public sealed record AnimatorParameter(string Name, ParameterKind Kind, bool Default = false);

/// <summary>A keyframed track of one part's local position, rotation (Euler degrees) or scale.</summary>
public sealed record AnimationTrack(string Path, TrackProperty Property, IReadOnlyList<Keyframe> Keys);

public enum TrackProperty { Position, Rotation, Scale }

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>A named method called on the animated object's behaviours when the clip passes its time.</summary>
public sealed record AnimationEvent(float Time, string Method);

public sealed record AnimationClipData(string Name, float Length, bool Loop, IReadOnlyList<AnimationTrack> Tracks, IReadOnlyList<AnimationEvent> Events);

/// <summary>
/// A null Clip makes a state that drives no parts but still counts time, so exit times work in it.
/// Speed scales that time, and with it the pose, events and exit.
/// </summary>
public sealed record AnimatorState(string Name, string? Clip, float Speed = 1f);

/// <summary>
/// A move between states. "From" null means from any state. Conditions: each bool must have its
/// value; a trigger must be set (and is used up). With an exit time the move waits for that
/// fraction of the current clip; without conditions it then happens on its own.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<TransitionCondition> Conditions, float? ExitTime = null);

/// <summary>
/// Value is compared for bools only; a trigger condition just asks whether the trigger is set.
/// </summary>
public sealed record TransitionCondition(string Parameter, bool Value = true);

public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        string defaultState, IReadOnlyList<AnimatorTransition> transitions, IReadOnlyDictionary<string, AnimationClipData> clips)
    {
        Name = name; Parameters = parameters; States = states; DefaultState = defaultState; Transitions = transitions; Clips = clips;
        // Runs after the properties are assigned because Validate reads them. ToList forces the
        // lazy iterator to the end, so the exception lists all the problems found and not just the
        // first.
        var problems = Validate().ToList();
        if (problems.Count > 0) throw new ArgumentException($"animator controller \"{name}\": {string.Join("; ", problems)}");
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public string DefaultState { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public IReadOnlyDictionary<string, AnimationClipData> Clips { get; }

    public AnimatorState? State(string name) => States.FirstOrDefault(s => s.Name == name);

    private IEnumerable<string> Validate()
    {
        var names = new HashSet<string>(States.Select(s => s.Name));
        if (!names.Contains(DefaultState)) yield return $"default state \"{DefaultState}\" is not a state";
        foreach (var s in States)
            if (s.Clip is not null && !Clips.ContainsKey(s.Clip)) yield return $"state \"{s.Name}\" plays unknown clip \"{s.Clip}\"";
        // Two parameters with one name make ToDictionary itself throw an ArgumentException, so
        // that case does not join the list of problems.
        var pars = Parameters.ToDictionary(p => p.Name);
        foreach (var t in Transitions)
        {
            if (t.From is not null && !names.Contains(t.From)) yield return $"transition from unknown state \"{t.From}\"";
            if (!names.Contains(t.To)) yield return $"transition to unknown state \"{t.To}\"";
            foreach (var c in t.Conditions)
                if (!pars.ContainsKey(c.Parameter)) yield return $"transition {t.From ?? "*"}→{t.To} tests unknown parameter \"{c.Parameter}\"";
        }
    }
}

/// <summary>Drives an object's parts from a controller: named bools and triggers choose the state.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    /// <summary>
    /// Parts by path, with null kept for a path that was not found: the search is not repeated
    /// until a controller is assigned again.
    /// </summary>
    private readonly Dictionary<string, Transform?> _parts = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _stateTime;

    public bool enabled = true;

    public AnimatorController? controller
    {
        get => _controller;
        // Assigning restarts from the default state, even when it is the same controller.
        set { _controller = value; Reset(); }
    }

    public string? CurrentState => _state?.Name;
    public float StateTime => _stateTime;

    private void Reset()
    {
        // The caches hold clips, states and paths resolved for the previous controller, so they
        // must go along with the parameters.
        _bools.Clear(); _triggers.Clear(); _parts.Clear(); _bindings.Clear(); _transitionsFrom.Clear();
        _clipState = null; _clip = null;
        if (_controller is null) { _state = null; return; }
        foreach (var p in _controller.Parameters)
            if (p.Kind == ParameterKind.Bool) _bools[p.Name] = p.Default;
        _state = _controller.State(_controller.DefaultState);
        _stateTime = 0f;
    }

    public void SetBool(string name, bool value)
    {
        // Recorded before the name is checked, so the trace also shows calls that are then
        // refused.
        World.Trace.Record("bool", GameObject.Name, $"{name}={(value ? "true" : "false")}");
        if (_controller is null || !_bools.ContainsKey(name)) { World.Log.Warning($"Animator '{GameObject.Name}' has no bool \"{name}\""); return; }
        _bools[name] = value;
    }

    /// <summary>
    /// An unknown name reads as false, without the warning SetBool gives.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        World.Trace.Record("trigger", GameObject.Name, name);
        if (_controller is null || !_controller.Parameters.Any(p => p.Name == name && p.Kind == ParameterKind.Trigger))
        {
            World.Log.Warning($"Animator '{GameObject.Name}' has no trigger \"{name}\"");
            return;
        }
        // Stays set, across state changes too, until a transition that tests it is taken or
        // ResetTrigger is called. Setting it twice before then counts once.
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    internal void Advance(float dt)
    {
        if (_controller is null || _state is null) return;
        TryTransition();
        var clip = ClipOf(_state);
        // Read after TryTransition, which may have put the time back to 0; events at time 0 of a
        // newly entered state rely on that.
        float before = _stateTime;
        _stateTime += dt * _state.Speed;
        if (clip is null) return;
        // The pose comes before the events, so a called method finds the parts where this step
        // puts them.
        Apply(clip, _stateTime);
        FireEvents(clip, before, _stateTime);
    }

    /// <summary>
    /// Takes the first transition, in the controller's order, whose exit time and conditions are
    /// met, and at most one per call.
    /// </summary>
    private void TryTransition()
    {
        var c = _controller!;
        var state = _state!;
        float length = ClipOf(state)?.Length ?? 0f;
        // Index loops throughout: this runs for every animator every frame, and an enumerator over a read-only list is garbage.
        var transitions = TransitionsFrom(state);
        for (int ti = 0; ti < transitions.Length; ti++)
        {
            var t = transitions[ti];
            // The exit time is a fraction of the clip, or plain seconds when there is no length:
            // 0.9 waits for 1.8 s in a 2 s clip and 0.9 s without one. As state time keeps
            // growing, 1.5 on a looping clip means one and a half passes.
            if (t.ExitTime is { } exit && (length <= 0 ? _stateTime < exit : _stateTime < exit * length)) continue;
            var conditions = t.Conditions;
            // With neither conditions nor an exit time there is nothing to wait for, and the
            // transition is never taken.
            if (conditions.Count == 0 && t.ExitTime is null) continue;
            bool ok = true;
            for (int k = 0; k < conditions.Count; k++)
            {
                var cond = conditions[k];
                // A name absent from the bools is taken to be a trigger.
                if (_bools.TryGetValue(cond.Parameter, out var b)) { if (b != cond.Value) { ok = false; break; } }
                else if (!_triggers.Contains(cond.Parameter)) { ok = false; break; }
            }
            if (!ok) continue;
            // Triggers are used up only once all conditions hold, so a failed attempt leaves them
            // set. For a bool's name Remove does nothing.
            for (int k = 0; k < conditions.Count; k++) _triggers.Remove(conditions[k].Parameter);
            _state = c.State(t.To)!;
            _stateTime = 0f;
            // The first pose of the new state shows this frame.
            if (ClipOf(_state) is { } clip) Apply(clip, 0f);
            return;
        }
    }

    private void Apply(AnimationClipData clip, float t)
    {
        // At 2.5 s a looping 2 s clip is sampled at 0.5, while one that does not loop holds its
        // pose at 2.
        float local = clip.Loop && clip.Length > 0 ? t % clip.Length : Math.Min(t, clip.Length);
        var bindings = BindingsOf(clip);
        for (int i = 0; i < bindings.Length; i++)
        {
            ref readonly var b = ref bindings[i];
            var part = b.Part;
            if (part is null || b.Keys.Length == 0) continue;
            var v = Sample(b.Keys, local);
            // A pose already held is not written again: a write counts as a move, and a door at rest or a
            // held pose would otherwise look moving to the physics and the renderer every frame.
            switch (b.Property)
            {
                case TrackProperty.Position: if (part.LocalPosition != v) part.LocalPosition = v; break;
                case TrackProperty.Rotation:
                    var q = Quaternion.Normalize(Rotation.Euler(v));
                    if (part.LocalRotation != q) part.LocalRotation = q;
                    break;
                case TrackProperty.Scale: if (part.LocalScale != v) part.LocalScale = v; break;
            }
        }
    }

    /// <summary>One track bound to this object: the part it drives and its keys as an array.</summary>
    private readonly record struct Binding(Transform? Part, Keyframe[] Keys, TrackProperty Property);

    // What a clip drives and where a state may go, worked out once: they are read every frame.
    private readonly Dictionary<AnimationClipData, Binding[]> _bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by instance, since records would otherwise be hashed and compared member by member.
    /// </summary>
    private readonly Dictionary<AnimatorState, AnimatorTransition[]> _transitionsFrom = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The last state asked for and its clip, which may be null; this spares a lookup by name on
    /// each call while the state stays the same.
    /// </summary>
    private AnimatorState? _clipState;
    private AnimationClipData? _clip;

    private AnimationClipData? ClipOf(AnimatorState state)
    {
        if (!ReferenceEquals(state, _clipState))
        {
            _clipState = state;
            _clip = state.Clip is null ? null : _controller!.Clips[state.Clip];
        }
        return _clip;
    }

    /// <summary>
    /// Resolves parts and copies keys on a clip's first use; later changes to the hierarchy or the
    /// tracks are not picked up until a controller is assigned.
    /// </summary>
    private Binding[] BindingsOf(AnimationClipData clip)
    {
        if (_bindings.TryGetValue(clip, out var bindings)) return bindings;
        bindings = new Binding[clip.Tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            var track = clip.Tracks[i];
            bindings[i] = new Binding(Part(track.Path), track.Keys.ToArray(), track.Property);
        }
        _bindings[clip] = bindings;
        return bindings;
    }

    /// <summary>The transitions that may leave a state, in the controller's order.</summary>
    private AnimatorTransition[] TransitionsFrom(AnimatorState state)
    {
        if (_transitionsFrom.TryGetValue(state, out var from)) return from;
        // A transition from any state is left out where it leads back to this same state, or it
        // could restart the state again and again while its bools hold. One that names the state
        // as both From and To is kept.
        from = Leaving(_controller!.Transitions, state.Name);
        _transitionsFrom[state] = from;
        return from;
    }

    // Apart from the lookup above, so that its closure is not made on every call.
    private static AnimatorTransition[] Leaving(IReadOnlyList<AnimatorTransition> all, string state) =>
        all.Where(t => t.From is null ? t.To != state : t.From == state).ToArray();

    /// <summary>
    /// Needs at least one key, in ascending time. Before the first key and after the last, the end
    /// values hold.
    /// </summary>
    internal static Vector3 Sample(ReadOnlySpan<Keyframe> keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            // Stops at the first key not before t. With keys at 0 and 2, t = 0.5 blends a quarter
            // of the way. Two keys at one time make a step: the earlier value at that instant, the
            // later one just after.
            if (t > keys[i].Time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector3.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return keys[^1].Value;
    }

    /// <summary>
    /// An empty path means the animated object itself.
    /// </summary>
    private Transform? Part(string path)
    {
        if (!_parts.TryGetValue(path, out var t))
            _parts[path] = t = path.Length == 0 ? Transform : Transform.Find(path);
        return t;
    }

    /// <summary>
    /// Fires events later than "from" and up to and including "to", so consecutive steps neither
    /// skip nor repeat one: an event at 0.5 fires in the step 0.4 to 0.5, not in 0.5 to 0.6.
    /// </summary>
    private void FireEvents(AnimationClipData clip, float from, float to)
    {
        if (clip.Events.Count == 0) return;
        if (!clip.Loop || clip.Length <= 0)
        {
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                // The extra test lets an event at time 0 fire in the first step, where "later than
                // from" would shut it out.
                if ((e.Time > from || (from == 0 && e.Time == 0)) && e.Time <= to) Call(e.Method);
            }
            return;
        }
        // Looping clips fire each event once per pass.
        for (double cycle = Math.Floor(from / clip.Length); cycle * clip.Length <= to; cycle++)
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                // The event's time on the unwrapped clock. For a 2 s clip with an event at 0.5,
                // the step 1.9 to 2.6 tries 0.5, already past, then 2.5, which fires; the next
                // pass starts at 4 and ends the loop. A long step fires the event once for each
                // pass it covers.
                double at = cycle * clip.Length + e.Time;
                if ((at > from || (from == 0 && at == 0)) && at <= to) Call(e.Method);
            }
    }

    /// <summary>
    /// Calls the method, without arguments, on each behaviour of this object that has it, not just
    /// the first; behaviours on the animated parts are not searched.
    /// </summary>
    private void Call(string method)
    {
        bool found = false;
        foreach (var c in GameObject.Components)
        {
            if (c is not Behaviour b) continue;
            var m = MethodCache.Find(b.GetType(), method, typeof(void));
            if (m is null) continue;
            // Set before the call, so the warning below speaks only of a missing method, not of
            // how the call went.
            found = true;
            World.Guard(b, method, () => m.Invoke(b, null));
        }
        if (!found) World.Log.Warning($"Animation event \"{method}\" on '{GameObject.Name}' has no receiver");
    }
}
