/*
 * Ties components to a named object that sits in a tree through its transform. The link runs both
 * ways: the object lists its components, and each attached component reaches its transform, scene
 * and world through the object. Changes to the component list or the active flag are passed on to
 * the scene once the object has one; before that they only alter the object itself.
 */
namespace Keldora.Engine;

/// <summary>A named, tagged object of the scene with a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Path of names from the root, e.g. "Village/House1/Door".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up the parent chain, so an object whose own flag is set still counts as inactive under
    /// a hidden parent.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object (its own active flag).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag changes, because the scene compares the state before and after to
        // tell a real change from one masked by a hidden parent.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Scene?.ActiveChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("A component belongs to one object.");
        // Attaching comes first and runs OnAttached, so at that point the component knows its
        // object but is not yet found by GetComponent. The scene is told last, so a rebuild sees
        // the new entry.
        c.Attach(this);
        _components.Add(c);
        Scene?.StructureChanged();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and includes inactive objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    public override string ToString() => Path;
}

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    /// <summary>
    /// Throws until the object has been put in a scene, and World goes through here too.
    /// </summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");
    public World World => Scene.World;

    internal bool IsAttached => _gameObject is not null;
    internal void Attach(GameObject go) { _gameObject = go; OnAttached(); }
    protected virtual void OnAttached() { }

    /// <summary>Called once when the scene that holds the component is complete, before any frame.</summary>
    protected internal virtual void OnSceneReady() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
