namespace Korvanta.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Destroying it takes effect at the end of the current step; from then on <see cref="Exists"/> is false.
/// </summary>
public sealed class SceneObject
{
    string _tag = "Untagged";
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new();
    internal bool _destroyed;
    internal bool _destroyPending;
    internal bool _constructing;
    /// <summary>The kept state of this tree when it is the root of a pooled template's tree.</summary>
    internal PooledTree? _pooledTree;
    /// <summary>The pooled tree this object is part of (any of its objects), told when its shape changes.</summary>
    internal PooledTree? _inTree;
    /// <summary>Counts the lives of a pooled object: what was scheduled for an earlier life does not touch the next.</summary>
    internal int _life;

    public string name;
    public int layer;
    public readonly Transform transform;
    public World World { get; }

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "Object") : this(World.Current, name) { }

    public SceneObject(World world, string name = "Object")
    {
        this.name = name;
        World = world ?? throw new InvalidOperationException("no scene is current on this thread");
        transform = new Transform(this);
        _constructing = world.Constructing;
        world.Register(this);
        _activeInHierarchy = !_constructing;
    }

    /// <summary>Brings a destroyed pooled object back as its template built it, not yet active (the tree wakes as a whole).</summary>
    internal void RestoreForPool(string name, string tag, int layer, bool active)
    {
        this.name = name;
        _tag = tag;
        this.layer = layer;
        _activeSelf = active;
        _activeInHierarchy = false;
        _destroyed = false;
        _destroyPending = false;
        _constructing = true;
        _life++;
    }

    /// <summary>False once the object has been destroyed (after the step that destroyed it ended).</summary>
    public bool Exists => !_destroyed;

    /// <summary>
    /// How many times a pooled template has brought this object back for a new use (0 for an object that was never
    /// reused). A reference held past a destroy keeps it (<see cref="ObjectRef"/>) to tell the object it meant from the
    /// same object in its next use.
    /// </summary>
    public int Generation => _life;

    /// <summary>True from the moment Destroy was called.</summary>
    public bool IsDestroying => _destroyPending || _destroyed;

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            World.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool value)
    {
        if (_destroyed || value == _activeSelf) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _constructing || _destroyed) return false;
        var p = transform.parent;
        return p is null || p.gameObject._activeInHierarchy;
    }

    /// <summary>Re-evaluates activeness for this object and its subtree and runs the lifecycle for what changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (!wasActive && !ComputeActiveInHierarchy()) return; // stays inactive, and so does everything below
        World.PropagateActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (its fields may be set beforehand).</summary>
    public T Attach<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"\"{name}\" was destroyed");
        if (c._owner is not null) throw new InvalidOperationException("component already attached");
        c._owner = this;
        _components.Add(c);
        if (_inTree is { } tree) tree.Reshaped = true;
        World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or any descendant (depth first), active or not when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c._destroyed) list.Add(t);
            foreach (var ch in o.transform.Children) Collect(ch.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Calls every component's public or private method of this name without arguments (animation events).</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        for (int i = 0; i < _components.Count; i++) // a receiver may add components: those are called too
        {
            var c = _components[i];
            if (c._destroyed) continue;
            if (MethodCache.TryInvoke(c, methodName, argument)) any = true;
        }
        if (!any && requireReceiver) Log.Error($"no receiver for \"{methodName}\" on \"{name}\"");
    }

    // ---- scene-wide conveniences on the current scene ----

    public static SceneObject Instantiate(Template template) => World.Current.Instantiate(template, null, null, null);
    public static SceneObject Instantiate(Template template, Transform? parent) => World.Current.Instantiate(template, null, null, parent, false);
    public static SceneObject Instantiate(Template template, Transform? parent, bool worldPositionStays) => World.Current.Instantiate(template, null, null, parent, worldPositionStays);
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) => World.Current.Instantiate(template, position, rotation, null);
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) => World.Current.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys the object at the end of the current step (or after a delay in scaled seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => obj?.World.Destroy(obj, delay);

    public static void Destroy(Component? component) => component?.gameObject?.World.DestroyComponent(component);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static SceneObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public override string ToString() => _destroyed ? $"{name} (destroyed)" : name;

    /// <summary>Object path from the root, names joined by "/".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
