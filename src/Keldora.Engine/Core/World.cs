using System.Reflection;

namespace Keldora.Engine;

/// <summary>Game time, advanced by the frame time.</summary>
public sealed class GameTime
{
    public double Now { get; internal set; }
    public float DeltaTime { get; internal set; }
    public long Frame { get; internal set; }
}

public sealed class WorldOptions
{
    /// <summary>Rethrow a behaviour's exception instead of logging it and going on (for tests).</summary>
    public bool RethrowFaults { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public AppSettings Settings { get; init; } = new();
    public ILogSink[] LogSinks { get; init; } = Array.Empty<ILogSink>();
    public bool TraceEnabled { get; init; }
    /// <summary>The source of the game's random draws; a seeded one makes a run repeatable.</summary>
    public Random? Random { get; init; }
}

/// <summary>
/// What lives across scene reloads: time, input, log, preferences, application services, trace;
/// and the one scene being played, built by a factory so it can be built anew.
/// </summary>
public sealed class World
{
    private readonly Func<World, Scene> _sceneFactory;
    private bool _reloadPending;

    public World(Func<World, Scene> sceneFactory, Preferences prefs, WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _sceneFactory = sceneFactory;
        RethrowFaults = options.RethrowFaults;
        Trace = new Trace(this) { Enabled = options.TraceEnabled };
        Log = new Log(this, options.LogSinks);
        Prefs = prefs;
        Prefs.Attach(this);
        Audio = options.Audio ?? NullAudioDevice.Instance;
        App = new Application(this, options.Settings, options.UrlOpener);
        Random = options.Random ?? new Random();
        Scene = BuildScene();
    }

    public GameTime Time { get; } = new();
    public Input Input { get; } = new();
    public Log Log { get; }
    public Trace Trace { get; }
    public Preferences Prefs { get; }
    public Application App { get; }
    public IAudioDevice Audio { get; }
    /// <summary>Random integers for the game (<c>Next(min, maxExclusive)</c>); a test may put a scripted one in.</summary>
    public Random Random { get; set; }
    public Scene Scene { get; private set; }
    public bool RethrowFaults { get; }

    /// <summary>How many times the scene was built, counting the first.</summary>
    public int SceneGeneration { get; private set; }

    /// <summary>Raised after a scene (first or reloaded) is complete; hosts rebind to it.</summary>
    public event Action<Scene>? SceneLoaded;

    public int FaultCount { get; private set; }

    /// <summary>True while a frame runs; calls made between frames belong to the next one.</summary>
    public bool InFrame { get; private set; }

    private Scene BuildScene()
    {
        var s = _sceneFactory(this);
        SceneGeneration++;
        s.Ready();
        return s;
    }

    /// <summary>Asks for scene 0 to be built anew at the end of this frame.</summary>
    internal void RequestReload() => _reloadPending = true;

    /// <summary>
    /// One frame: the host's input sampling (<paramref name="sampleInput"/>, where clicks on controls call
    /// their handlers), start calls, frame calls, triggers, sequences, animation and audio, reload.
    /// </summary>
    public void Step(float dt, Action? sampleInput = null)
    {
        Time.Frame++;
        Time.DeltaTime = dt;
        Time.Now += dt;
        InFrame = true;
        try { RunFrame(dt, sampleInput); }
        finally
        {
            InFrame = false;
            // Even a frame that faulted keeps what it wrote.
            Prefs.FlushIfDirty();
        }
        Input.EndFrame();
    }

    private void RunFrame(float dt, Action? sampleInput)
    {
        Scene.Scheduler.StampPending();
        sampleInput?.Invoke();
        var scene = Scene;
        scene.RunStarts();
        scene.RunUpdates();
        scene.Navigation.Advance(dt);
        scene.Physics.StepTriggers();
        scene.Scheduler.Tick();
        scene.Advance(dt);
        if (_reloadPending)
        {
            _reloadPending = false;
            Trace.Record("reload", "scene 0", "");
            scene.End();
            Scene = BuildScene();
            SceneLoaded?.Invoke(Scene);
        }
    }

    /// <summary>Runs one operation of a behaviour; a fault stops only that operation.</summary>
    internal void Guard(Behaviour owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            ReportFault(owner, what, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }

    internal void ReportFault(Component owner, string what, Exception e)
    {
        FaultCount++;
        string where = owner.IsAttached ? owner.GameObject.Path : "?";
        Log.Error($"{owner.GetType().Name}.{what} on '{where}' failed: {e.GetType().Name}: {e.Message}");
        if (RethrowFaults) throw new BehaviourFaultException($"{owner.GetType().Name}.{what} on '{where}'", e);
    }
}

public sealed class BehaviourFaultException(string where, Exception inner)
    : Exception($"{where} failed: {inner.Message}", inner);
