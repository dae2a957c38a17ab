/*
 * Holds the tree of objects in play and derives from it flat, typed component lists that the frame
 * passes walk. Structure changes before Ready only mark those lists stale; afterwards they rebuild
 * them at once, together with physics and navigation. Ready builds the lists, tells the components
 * and picks the live camera, and later changes of active state can stop sequences and switch that
 * camera. RunStarts, RunUpdates and Advance each do one part of a frame's work, and End shuts down
 * the scheduler and the playing sounds.
 */
namespace Keldora.Engine;

/// <summary>The objects being played, with their scheduler, physics and cameras.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Animator> _animators = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _all = new();
    private bool _structureDirty = true;
    private bool _ready;
    /// <summary>
    /// Grows by one each time a camera not marked main is shown, so a higher stamp means shown
    /// later.
    /// </summary>
    private long _activationStamp;
    private Camera? _live;

    public Scene(World world, string name = "scene")
    {
        World = world;
        Name = name;
        Scheduler = new Scheduler(world);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
    }

    public World World { get; }
    public string Name { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool Ended { get; private set; }

    public GameObject Add(GameObject root)
    {
        if (root.Transform.Parent is not null) throw new InvalidOperationException("Only root objects are added to a scene.");
        _roots.Add(root);
        SetScene(root);
        StructureChanged();
        return root;
    }

    /// <summary>Creates an object, under a parent or at the root.</summary>
    public GameObject Create(string name, GameObject? parent = null, string tag = "Untagged")
    {
        var go = new GameObject(name, tag);
        if (parent is null) Add(go);
        else { go.Transform.SetParent(parent.Transform); SetScene(go); }
        return go;
    }

    private void SetScene(GameObject go)
    {
        go.Scene = this;
        foreach (var c in go.Transform.Children) SetScene(c.GameObject);
    }

    internal void StructureChanged()
    {
        _structureDirty = true;
        if (_ready) Rebuild();
    }

    /// <summary>Every object in scene order: depth first, children in order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so that the first root is popped first. With roots A and B, and A1
        // under A, the order is A, A1, B.
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    /// <summary>The first active object with that tag, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects()) if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => AllObjects().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToList();

    /// <summary>Finds an object by its path of names from the root, e.g. "Village/Door1".</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        // Root names may repeat, so a root that lacks the rest of the path does not end the
        // search. "Village/Door1" splits into root "Village" and remainder "Door1". Inactive
        // objects are found too.
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    public IReadOnlyList<Component> AllComponents { get { EnsureLists(); return _all; } }
    public IReadOnlyList<Camera> Cameras { get { EnsureLists(); return _cameras; } }
    public IReadOnlyList<AudioSource> AudioSources { get { EnsureLists(); return _sources; } }

    private void EnsureLists() { if (_structureDirty) Rebuild(); }

    private void Rebuild()
    {
        _structureDirty = false;
        // The lists are refilled in place, so a foreach over one of them fails if its body changes
        // the structure of a ready scene.
        _behaviours.Clear(); _animators.Clear(); _sources.Clear(); _cameras.Clear(); _all.Clear();
        foreach (var go in AllObjects())
            foreach (var c in go.Components)
            {
                _all.Add(c);
                switch (c)
                {
                    case Behaviour b: _behaviours.Add(b); break;
                    case Animator a: _animators.Add(a); break;
                    case AudioSource s: _sources.Add(s); break;
                    case Camera cam: _cameras.Add(cam); break;
                }
            }
        Physics.Rebuild(_all);
        Navigation.Rebuild(_all);
    }

    /// <summary>Completes the scene: lists built, components told, the live camera chosen.</summary>
    internal void Ready()
    {
        Rebuild();
        // Set before the callbacks below, so that components they add enter the lists at once.
        _ready = true;
        Navigation.Ready();
        // Stamps follow scene order, so of several such cameras active at the start, the last one
        // becomes live.
        foreach (var cam in _cameras)
            if (!cam.IsMain && cam.GameObject.ActiveInHierarchy) cam.ShownStamp = ++_activationStamp;
        // Loops over a copy, because a callback may add components and so refill the list.
        // Components added that way do not get this call from the loop.
        foreach (var c in _all.ToArray()) c.OnSceneReady();
        // Chosen after the callbacks, since they may show or hide cameras.
        _live = ChooseLiveCamera();
    }

    /// <summary>
    /// Called after the flag has changed, with the hierarchy state from before it. Before Ready
    /// only the trace entry is made, as Ready stamps and chooses the cameras itself.
    /// </summary>
    internal void ActiveChanged(GameObject go, bool wasActive)
    {
        World.Trace.Record(go.ActiveSelf ? "show" : "hide", go.Name, "");
        if (!_ready) return;
        bool isActive = go.ActiveInHierarchy;
        // Acts only on a real change in the hierarchy. Hiding a child of an already hidden parent
        // gives false before and after, so nothing is stopped.
        if (wasActive && !isActive) Scheduler.StopAllOf(go);
        // Showing a parent also shows the cameras beneath it, so those now active get fresh stamps
        // and take precedence over cameras shown earlier.
        if (isActive && !wasActive)
            foreach (var cam in _cameras)
                if (!cam.IsMain && cam.GameObject.ActiveInHierarchy && IsWithin(cam.GameObject, go)) cam.ShownStamp = ++_activationStamp;
        var live = ChooseLiveCamera();
        if (live != _live)
        {
            _live = live;
            World.Trace.Record("camera", live?.GameObject.Name ?? "none", "");
        }
    }

    private static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>The player's camera: the one marked main.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras) if (c.IsMain) return c;
            return null;
        }
    }

    /// <summary>The view being shown: the cutscene camera shown last while one is shown, else the main camera.</summary>
    public Camera? LiveCamera => _live ?? ChooseLiveCamera();

    /// <summary>
    /// Picks the active camera not marked main with the highest stamp: of stamps 3 and 5, the 5
    /// wins, and once it is hidden the 3 takes over again. With none active it falls back to the
    /// main camera, whose active state is not checked.
    /// </summary>
    private Camera? ChooseLiveCamera()
    {
        Camera? best = null;
        foreach (var c in Cameras)
            if (!c.IsMain && c.GameObject.ActiveInHierarchy && (best is null || c.ShownStamp > best.ShownStamp)) best = c;
        return best ?? MainCamera;
    }

    internal void RunStarts()
    {
        EnsureLists();
        // Index loop: a start may add objects, which only appends to the list.
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            // Set before the call, so Start is not run a second time even if it fails. A behaviour
            // skipped above stays unstarted and is looked at again on the next pass.
            b.Started = true;
            World.Guard(b, "Start", b.InvokeStart);
        }
    }

    internal void RunUpdates()
    {
        EnsureLists();
        // Goes by index because an update may add or reparent objects, which refills this list and
        // would break a foreach.
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            // Caught per behaviour, so an exception is reported against its owner instead of
            // leaving the loop directly.
            try { b.InvokeUpdate(); }
            catch (Exception e) { World.ReportFault(b, "Update", e); }
        }
    }

    internal void Advance(float dt)
    {
        EnsureLists();
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.enabled && a.GameObject.ActiveInHierarchy) a.Advance(dt);
        }
        // Sources advance even on inactive objects, unlike animators; each one checks for itself
        // whether it is playing.
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
    }

    internal void End()
    {
        Ended = true;
        // The scheduler ends first, so no sequence or delayed call can start afterwards. Sounds
        // are then stopped without a "stop" trace entry.
        Scheduler.End();
        foreach (var s in AudioSources) if (s.isPlaying) s.StopSilently();
    }
}
