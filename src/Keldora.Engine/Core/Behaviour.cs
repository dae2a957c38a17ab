using System.Collections;
using System.Reflection;

namespace Keldora.Engine;

/// <summary>
/// A scripted component: started once, called every frame, told of trigger entries, and able to run
/// sequences (iterators that wait in game time) and delayed calls of its own methods by name.
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;

    internal bool Started;

    /// <summary>Once, before the first frame call, on the first frame the behaviour is enabled and active.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while enabled on an active object.</summary>
    protected virtual void Update() { }

    /// <summary>When this object's character collider enters a trigger volume.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    // The engine's way in to the protected callbacks.
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    public bool IsActiveAndEnabled => enabled && IsAttached && GameObject.ActiveInHierarchy;

    /// <summary>Runs the sequence's first step now, inside the caller; later steps resume between frames.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Scene.Scheduler.Start(this, routine, null);

    /// <summary>Starts the parameterless iterator method of that name; it can be stopped by the same name.</summary>
    public SequenceHandle StartSequence(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName, typeof(IEnumerator))
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return Scene.Scheduler.Start(this, routine, methodName);
    }

    /// <summary>Stops every run of this behaviour that was started under that method name.</summary>
    public void StopSequence(string methodName) => Scene.Scheduler.StopByName(this, methodName);

    /// <summary>Calls the parameterless method of that name after the given seconds of game time.</summary>
    public void CallAfter(string methodName, float seconds)
    {
        var m = MethodCache.Find(GetType(), methodName, typeof(void))
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Scene.Scheduler.CallAfter(this, m, seconds);
    }

    public bool IsCallPending(string methodName) => Scene.Scheduler.IsCallPending(this, methodName);

    public float DeltaTime => World.Time.DeltaTime;
    public Input Input => World.Input;
    public Log Log => World.Log;
}

internal static class MethodCache
{
    private static readonly Dictionary<(Type, string, Type), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type returns)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, returns), out var m)) return m;
            m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType != returns) m = null;
            Cache[(type, name, returns)] = m;
            return m;
        }
    }
}
