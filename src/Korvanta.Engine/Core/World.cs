using System.Collections.Concurrent;

namespace Korvanta.Engine;

/// <summary>A part of the scene loop run by the engine itself (user interface, animators).</summary>
public interface ISceneSystem
{
    /// <summary>After input and the main-thread queue, before fixed steps.</summary>
    void BeforeSteps(World world) { }
    /// <summary>At the start of every fixed step, before the components' fixed steps (what the step's rules read is taken here).</summary>
    void BeforeFixedStep(World world) { }
    /// <summary>After the fixed steps, before the components' frame steps (pointer events go here).</summary>
    void BeforeFrame(World world) { }
    /// <summary>After the late steps, before drawing (animators go here).</summary>
    void AfterLate(World world) { }
}

/// <summary>
/// The scene: every object and component, the clock, input, physics, timed routines, the
/// main-thread queue, and the frame loop that drives them. Hosts (headless or a window) call
/// <see cref="Frame"/> once per frame.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? _current;

    /// <summary>The scene of this thread (set by the host that runs it).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no scene is current on this thread");
    public static World? CurrentOrNull => _current;

    public readonly GameClock Time = new();
    public readonly InputState Input = new();
    public readonly ScreenInfo Screen = new();
    /// <summary>Frame rate, vertical sync and pacing, as the host honours them.</summary>
    public readonly FrameSettings Frames = new();
    public readonly RoutineRunner Routines;
    public readonly PhysicsWorld Physics;
    public readonly AnimatorSystem Animators = new();
    public IAudioOutput Audio { get; set; } = SilentAudio.Instance;

    /// <summary>The enabled mesh renderers on active objects (what a renderer draws).</summary>
    public readonly DrawableSet<MeshRenderer> MeshRenderers = new();
    /// <summary>The enabled world-space texts on active objects.</summary>
    public readonly DrawableSet<TextMesh> TextMeshes = new();

    /// <summary>
    /// Whether the trees of pooled templates are kept and reused (see <see cref="Template.Pooled"/>).
    /// Off, every instantiation builds anew; turned off, the kept trees are let go.
    /// </summary>
    public bool Pooling
    {
        get => _pooling;
        set
        {
            _pooling = value;
            if (!value)
            {
                foreach (var pool in _pools.Values) pool.Dropped = true;
                _pools.Clear();
                _released.Clear();
            }
        }
    }
    bool _pooling = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Kept trees of a template ready for reuse (benchmarks and tests).</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var p) ? p.Free.Count : 0;

    /// <summary>
    /// Every tree of a pooled template this scene keeps, in use or ready for reuse: the most that were ever in use at
    /// once, plus what was filled ahead. It grows only when an instantiation finds none ready (and builds one).
    /// </summary>
    public int PoolSize(Template template) => _pools.TryGetValue(template, out var p) ? p.Size : 0;

    /// <summary>The pooled templates this scene has kept trees of (benchmarks).</summary>
    public IEnumerable<Template> PooledTemplates => _pools.Keys;

    /// <summary>
    /// Builds trees of a pooled template until <paramref name="count"/> are kept for reuse, at a loading moment, so a
    /// run that needs them later takes kept ones instead of building (and allocating) at its busiest. They are built as
    /// the template builds them and never wake; they are kept once the step ends. Trees in use count: the pool is
    /// filled up to <paramref name="count"/> trees in all.
    /// </summary>
    public void FillPool(Template template, int count)
    {
        if (!template.Pooled || !_pooling) return;
        var pool = PoolOf(template);
        if (pool.Size >= count) return;
        var previous = _current;
        _current = this;
        var built = new SceneObject[count - pool.Size];
        int firstObject = _objects.Count, firstReleased = _released.Count;
        _constructing++;
        try
        {
            // every tree first, then what is kept of each: the trees lie together in memory, as the ones a busy run
            // walks through, and not each beside its own kept state
            for (int i = 0; i < built.Length; i++)
            {
                built[i] = new SceneObject(this, template.Name);
                template.Build(built[i]);
            }
            foreach (var root in built) root._pooledTree = Capture(template, root);
        }
        finally
        {
            _constructing--;
            _current = previous ?? this;
        }
        foreach (var root in built) DestroyTree(root);
        // they never woke, so the scene's list of objects is the only one that has them, at its end: taken out of it
        // now, they are free at once (a run that starts right after takes them, and builds none of its own)
        int added = _objects.Count - firstObject;
        for (int i = firstObject; i < _objects.Count; i++)
            if (!_objects[i]._destroyed) return;
        _objects.RemoveRange(firstObject, added);
        _dead = Math.Max(0, _dead - added);
        for (int i = firstReleased; i < _released.Count; i++)
        {
            var tree = _released[i];
            var kept = PoolOf(tree);
            kept.Free.Push(tree);
            kept.Waiting--;
        }
        _released.RemoveRange(firstReleased, _released.Count - firstReleased);
        ReserveForPools();
    }

    /// <summary>
    /// Makes room in the scene's lists for every free pooled tree at once, so a run that takes them all (at its
    /// busiest) grows no list.
    /// </summary>
    void ReserveForPools()
    {
        int objects = 0, components = 0, fixedSteps = 0, frameSteps = 0, lateSteps = 0, renderers = 0, texts = 0;
        foreach (var pool in _pools.Values)
        {
            if (pool.Free.Count == 0) continue;
            var f = pool.Free.Peek().Footprint;
            int n = pool.Free.Count;
            objects += n * f.Objects;
            components += n * f.Components;
            fixedSteps += n * f.Fixed;
            frameSteps += n * f.Frame;
            lateSteps += n * f.Late;
            renderers += n * f.Renderers;
            texts += n * f.Texts;
        }
        _objects.EnsureCapacity(_objects.Count + objects);
        _pendingStart.EnsureCapacity(_pendingStart.Count + components);
        _startScratch.EnsureCapacity(_pendingStart.Count + components);
        _fixedList.EnsureCapacity(_fixedList.Count + fixedSteps);
        _frameList.EnsureCapacity(_frameList.Count + frameSteps);
        _lateList.EnsureCapacity(_lateList.Count + lateSteps);
        MeshRenderers.Reserve(renderers);
        TextMeshes.Reserve(texts);
    }

    /// <summary>The trees of one pooled template. The last kept is the first handed out again (it is the likeliest still in the cache).</summary>
    internal sealed class Pool
    {
        /// <summary>Let go (pooling was turned off): trees and templates that still name it look their pool up again.</summary>
        public bool Dropped;
        public readonly Stack<PooledTree> Free = new();
        /// <summary>Trees in use or free (a tree whose shape was changed in its use is let go and no longer counts).</summary>
        public int Size;
        /// <summary>Destroyed trees that wait for the lists to be cleared of them before they are free again.</summary>
        public int Waiting;
        /// <summary>Trees taken since the destroyed ones were last gone through (<see cref="Round"/>), and the most ever.</summary>
        public int Taken, MostTaken, Round = -1;
        /// <summary>
        /// Below this many free trees, the waiting ones are made free at the end of the step: twice the most taken
        /// between two such moments, so a burst finds enough free.
        /// </summary>
        public int LowWater => Math.Max(Math.Max(8, Size / 16), 2 * MostTaken);

        public void Took(int round)
        {
            if (Round != round) (Round, Taken) = (round, 0);
            if (++Taken > MostTaken) MostTaken = Taken;
        }
    }

    Pool PoolOf(Template template)
    {
        // the template keeps the pool it was last looked up in, for the instantiations of a busy run
        if (template._poolWorld == this && template._pool is { Dropped: false } known) return known;
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Pool();
        (template._poolWorld, template._pool) = (this, pool);
        return pool;
    }

    Pool PoolOf(PooledTree tree) => tree.Pool is { Dropped: false } pool ? pool : tree.Pool = PoolOf(tree.Template);

    PooledTree Capture(Template template, SceneObject root)
    {
        var pool = PoolOf(template);
        pool.Size++;
        // a pooled tree built inside this one becomes part of it: its own pool no longer has it
        foreach (var child in root.transform.Children) Absorb(child.gameObject);
        var tree = PooledTree.Capture(template, root);
        tree.Pool = pool;
        return tree;

        void Absorb(SceneObject o)
        {
            if (o._pooledTree is { } inner && inner.Root == o) PoolOf(inner).Size--;
            foreach (var child in o.transform.Children) Absorb(child.gameObject);
        }
    }

    /// <summary>When true, exceptions thrown by components propagate (tests); otherwise they are logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }
    public int ErrorCount { get; private set; }

    /// <summary>Called between the late steps and the end-of-frame routines to draw the frame.</summary>
    public Action<World>? Draw { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised first when the quit begins, before the components hear it (a window hides itself here).</summary>
    public event Action? QuitStarting;

    /// <summary>Raised last in the quit, after every component has heard it.</summary>
    public event Action? Quitting;

    readonly List<SceneObject> _objects = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new();
    readonly List<Component> _fixedList = new(), _frameList = new(), _lateList = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startScratch = new();
    /// <summary>A component was woken since the pending starts were last gone through.</summary>
    bool _startsDue;
    List<SceneObject> _destroyQueue = new(), _destroying = new();
    List<Component> _componentDestroyQueue = new(), _componentDestroying = new();
    readonly List<(SceneObject Obj, int Life, double At)> _delayedDestroys = new();
    readonly Dictionary<Template, Pool> _pools = new();
    /// <summary>Destroyed pooled trees waiting for the lists to be cleared of them before they are reused.</summary>
    readonly List<PooledTree> _released = new();
    /// <summary>A pool runs low while destroyed trees of it wait: the lists are cleared at the end of the step.</summary>
    bool _freeWaiting;
    /// <summary>Counts the moments the destroyed objects are gone through (the pools' bursts are counted between them).</summary>
    int _flushRound;
    readonly ConcurrentQueue<Action> _mainQueue = new();
    readonly List<ISceneSystem> _systems = new();
    int _constructing;
    bool _listsDirty;
    /// <summary>Objects and components destroyed since the lists were last cleared of them.</summary>
    int _dead;

    public World()
    {
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        _systems.Add(Animators);
    }

    /// <summary>Makes this scene current on the calling thread.</summary>
    public World MakeCurrent()
    {
        _current = this;
        return this;
    }

    public static void ClearCurrent() => _current = null;

    internal bool Constructing => _constructing > 0;

    /// <summary>Every object of the scene that has not been destroyed.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (_dead > 0) Compact();
            return _objects;
        }
    }

    public void AddSystem(ISceneSystem system) => _systems.Add(system);

    // ---- what the scene owns besides its objects ----

    readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// The persistent data directory of this scene's player; null means the application's (<see cref="AppData"/>).
    /// Two scenes in one process with two directories are two players.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>The scene's one object of type <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>(Func<T> make) where T : class => Service(make, static (_, m) => m());

    /// <summary>
    /// The scene's one object of type <typeparamref name="T"/>, made from the scene on first use: a static maker takes
    /// no closure, so asking for it in every step makes nothing.
    /// </summary>
    public T Service<T>(Func<World, T> make) where T : class => Service(make, static (w, m) => m(w));

    T Service<T, TMaker>(TMaker maker, Func<World, TMaker, T> make) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make(this, maker);
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The scene's object of type <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? FindService<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>Puts the scene's object of type <typeparamref name="T"/> in place (null removes it).</summary>
    public void SetService<T>(T? service) where T : class
    {
        lock (_services)
        {
            if (service is null) _services.Remove(typeof(T));
            else _services[typeof(T)] = service;
        }
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- main-thread queue ----

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainQueue.Enqueue(action);

    public int PendingPosts => _mainQueue.Count;

    /// <summary>
    /// Runs the work queued so far (not what it queues in turn), as the start of a frame does, without
    /// a frame: for a host that waits on other threads' answers while it quits.
    /// </summary>
    public void RunPosted()
    {
        var previous = _current;
        _current = this;
        try { RunQueued(); }
        finally { _current = previous ?? this; }
    }

    void RunQueued()
    {
        int queued = _mainQueue.Count;
        for (int i = 0; i < queued && _mainQueue.TryDequeue(out var job); i++)
        {
            try { job(); }
            catch (Exception e) when (!RethrowExceptions)
            {
                ErrorCount++;
                Log.Error($"queued main-thread work failed: {e}");
            }
        }
        FlushDestroys();
    }

    // ---- registry ----

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        AddTag(obj, obj.tag);
    }

    /// <summary>
    /// Objects with the default tag are not indexed: nearly every object has it and nobody looks
    /// it up, while taking one out of a list of thousands on every destroy cost more than the rest
    /// of a busy frame. A look-up of the default tag goes through all objects.
    /// </summary>
    const string DefaultTag = "Untagged";

    List<SceneObject>? Tagged(string tag) => tag == DefaultTag ? _objects : _byTag.GetValueOrDefault(tag);

    void AddTag(SceneObject obj, string tag)
    {
        if (tag == DefaultTag) return;
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    internal void RetagObject(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != DefaultTag && _byTag.TryGetValue(oldTag, out var list)) list.Remove(obj);
        AddTag(obj, newTag);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = Tagged(tag);
        if (list is null) return null;
        foreach (var o in list) if (o.activeInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = Tagged(tag);
        if (list is null) return Array.Empty<SceneObject>();
        int n = 0;
        foreach (var o in list) if (o.activeInHierarchy && o.CompareTag(tag)) n++;
        var result = new SceneObject[n];
        int i = 0;
        foreach (var o in list) if (o.activeInHierarchy && o.CompareTag(tag)) result[i++] = o;
        return result;
    }

    /// <summary>Counts active objects with the tag without allocating.</summary>
    public int CountWithTag(string tag)
    {
        var list = Tagged(tag);
        if (list is null) return 0;
        int n = 0;
        foreach (var o in list) if (o.activeInHierarchy && o.CompareTag(tag)) n++;
        return n;
    }

    /// <summary>Finds an object by its path from a root, names joined by "/" (active or not).</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var o in _objects)
        {
            if (o._destroyed || o.transform.parent is not null || o.name != parts[0]) continue;
            if (parts.Length == 1) return o;
            var t = o.transform.Find(parts[1]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o._destroyed) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o._destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o._components) if (c is T t && !c._destroyed) list.Add(t);
        }
        return list;
    }

    // ---- instantiation ----

    public SceneObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays = true)
    {
        var previous = _current;
        _current = this;
        _constructing++;
        SceneObject root;
        try
        {
            if (template.Pooled && _pooling && PoolOf(template) is { Free.Count: > 0 } pool)
            {
                var tree = pool.Free.Pop();
                pool.Took(_flushRound);
                // running low: the destroyed ones are made free at the end of the step rather than when enough of the
                // whole scene has gone, so the pool does not have to hold a long wait's worth besides what is in use
                // (a tree destroyed while its pool is low asks the same)
                if (pool.Free.Count < pool.LowWater && pool.Waiting > 0) _freeWaiting = true;
                tree.Restore(this);
                root = tree.Root;
                root._pooledTree = tree;
            }
            else
            {
                root = new SceneObject(this, template.Name);
                template.Build(root);
                if (template.Pooled && _pooling) root._pooledTree = Capture(template, root);
            }
        }
        finally
        {
            _constructing--;
            _current = previous ?? this;
        }
        if (parent is not null) root.transform.SetParent(parent, false);
        if (position is not null || rotation is not null)
        {
            root.transform.SetPositionAndRotation(position ?? root.transform.position, rotation ?? root.transform.rotation);
        }
        else if (parent is not null && worldPositionStays)
        {
            // like instantiating at the template's own pose in world space
            var lp = root.transform.localPosition; var lr = root.transform.localRotation;
            root.transform.SetPositionAndRotation(lp, lr);
        }
        FinishConstruction(root);
        return root;
    }

    // Scratch lists for the walks over object trees. The walks call components, which may start
    // walks of their own, so each walk takes its own list from here and gives it back.
    readonly Stack<List<SceneObject>> _scratchLists = new();

    List<SceneObject> RentList() => _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<SceneObject>();

    void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _scratchLists.Push(list);
    }

    void FinishConstruction(SceneObject root)
    {
        var built = RentList();
        Collect(root, built);
        foreach (var o in built) o._constructing = false;
        ReturnList(built);
        PropagateActive(root);

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            if (!o._constructing) return;
            into.Add(o);
            foreach (var c in o.transform.Children) Collect(c.gameObject, into);
        }
    }

    internal void OnParentChanged(SceneObject obj) => Physics.OnParentChanged(obj);

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var steps = MethodCache.StepsOf(c.GetType());
        c._steps = steps;
        var obj = c._owner!;
        if (obj._activeInHierarchy) Wake(c);
    }

    /// <summary>Runs creation and enabling for a component whose object is active.</summary>
    void Wake(Component c)
    {
        if (c._destroyed) return;
        if (!c._created)
        {
            c._created = true;
            if (c._steps != StepMask.None && !c._inStepLists)
            {
                c._inStepLists = true;
                if ((c._steps & StepMask.Fixed) != 0) _fixedList.Add(c);
                if ((c._steps & StepMask.Frame) != 0) _frameList.Add(c);
                if ((c._steps & StepMask.Late) != 0) _lateList.Add(c);
            }
            _pendingStart.Add(c);
            _startsDue = true;
            Step(c, Lifecycle.Create);
        }
        if (c.enabled && !c._enabledCalled && c._owner!._activeInHierarchy && !c._destroyed)
        {
            c._enabledCalled = true;
            _startsDue = true;
            if (c is ICollidable col) Physics.Activate(col);
            else if (c is MeshRenderer mr) MeshRenderers.Add(mr);
            else if (c is TextMesh tm) TextMeshes.Add(tm);
            Step(c, Lifecycle.Enable);
        }
    }

    void Sleep(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        if (c is ICollidable col) Physics.Deactivate(col);
        else if (c is MeshRenderer mr) MeshRenderers.Remove(mr);
        else if (c is TextMesh tm) TextMeshes.Remove(tm);
        Step(c, Lifecycle.Disable);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c._owner is null || c._destroyed) return;
        if (c.enabled) { if (c._owner._activeInHierarchy) Wake(c); }
        else Sleep(c);
    }

    /// <summary>Brings the active flags of a subtree up to date and runs the lifecycle of what changed.</summary>
    internal void PropagateActive(SceneObject root)
    {
        var activated = RentList();
        var deactivated = RentList();
        try
        {
            Walk(root, activated, deactivated);
            // components attached by a callback meanwhile are woken by their attach: only those
            // present when the walk began are visited (components leave the list only at flushes)
            foreach (var o in deactivated)
            {
                Routines.StopAllOn(o);
                var cs = o._components;
                for (int i = 0, n = cs.Count; i < n && i < cs.Count; i++) Sleep(cs[i]);
            }
            foreach (var o in activated)
            {
                if (!o._activeInHierarchy) continue; // changed again by a callback
                var cs = o._components;
                for (int i = 0, n = cs.Count; i < n && i < cs.Count; i++) Wake(cs[i]);
            }
        }
        finally
        {
            ReturnList(activated);
            ReturnList(deactivated);
        }

        static void Walk(SceneObject o, List<SceneObject> activated, List<SceneObject> deactivated)
        {
            bool now = o.ComputeActiveInHierarchy();
            if (now != o._activeInHierarchy)
            {
                o._activeInHierarchy = now;
                (now ? activated : deactivated).Add(o);
            }
            foreach (var ch in o.transform.Children) Walk(ch.gameObject, activated, deactivated);
        }
    }

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj._destroyed || obj._destroyPending) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, obj._life, Time.ScaledTimeExact + delay));
            return;
        }
        obj._destroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object and its subtree at once (tests, tear-down).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj._destroyed) return;
        obj._destroyPending = true;
        DestroyTree(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c._destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    void FlushDestroys()
    {
        _flushRound++;
        for (int guard = 0; guard < 16 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); guard++)
        {
            // what the destroyed ones destroy in their turn waits for the next round: each round
            // works through a list of its own while the queue fills up again
            if (_componentDestroyQueue.Count > 0)
            {
                (_componentDestroyQueue, _componentDestroying) = (_componentDestroying, _componentDestroyQueue);
                foreach (var c in _componentDestroying) DestroyOneComponent(c);
                _componentDestroying.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                (_destroyQueue, _destroying) = (_destroying, _destroyQueue);
                foreach (var o in _destroying) DestroyTree(o);
                _destroying.Clear();
            }
        }
        // the step lists skip what is destroyed, so clearing them out can wait until enough has
        // gone: a busy field destroys hundreds of objects a step among thousands
        if (_listsDirty && (_dead >= Math.Max(256, _objects.Count / 8) || _freeWaiting)) Compact();
    }

    void DestroyOneComponent(Component c)
    {
        if (c._destroyed) return;
        Sleep(c);
        if (c._created) Step(c, Lifecycle.Destroy);
        c._destroyed = true;
        if (c._owner?._inTree is { } tree) tree.Reshaped = true;
        c._owner?._components.Remove(c);
        Routines.StopAll(c);
        _listsDirty = true;
        _dead++;
    }

    void DestroyTree(SceneObject obj)
    {
        if (obj._destroyed) return;
        var keep = obj._pooledTree is { } tree && _pooling && tree.Root == obj ? tree : null;
        if (keep is not null && !keep.Intact())
        {
            // changed in its shape: it goes as a built one would, and the pool no longer has it
            PoolOf(keep).Size--;
            keep = null;
        }
        // children first, so a parent's OnDestroyed still sees nothing half-gone above it; each
        // child leaves this list as it goes (its parent is not destroyed yet)
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count;)
        {
            var ch = children[i];
            DestroyTree(ch.gameObject);
            if (i < children.Count && children[i] == ch) i++;
        }
        Routines.StopAllOn(obj);
        Routines.CancelAllOf(obj);
        var cs = obj._components;
        for (int i = 0, n = cs.Count; i < n && i < cs.Count; i++)
        {
            var c = cs[i];
            Sleep(c);
            if (c._created && !c._destroyed) Step(c, Lifecycle.Destroy);
            c._destroyed = true;
        }
        obj._destroyed = true;
        obj._destroyPending = false;
        obj._activeInHierarchy = false;
        if (obj.tag != DefaultTag && _byTag.TryGetValue(obj.tag, out var list)) list.Remove(obj);
        var parent = obj.transform.parent;
        if (parent is not null && !parent.gameObject._destroyed)
            obj.transform.SetParent(null, false);
        _listsDirty = true;
        _dead++;
        if (keep is not null)
        {
            _released.Add(keep);
            var pool = PoolOf(keep);
            pool.Waiting++;
            if (pool.Free.Count < pool.LowWater) _freeWaiting = true;
        }
    }

    void Compact()
    {
        _listsDirty = false;
        _dead = 0;
        RemoveDestroyed<SceneObject, ObjectGone>(_objects);
        RemoveDestroyed<Component, ComponentGone>(_fixedList);
        RemoveDestroyed<Component, ComponentGone>(_frameList);
        RemoveDestroyed<Component, ComponentGone>(_lateList);
        RemoveDestroyed<Component, ComponentGone>(_pendingStart);
        // out of every list now: the kept trees can be built again
        foreach (var tree in _released)
        {
            var pool = PoolOf(tree);
            pool.Free.Push(tree);
            pool.Waiting--;
        }
        _released.Clear();
        _freeWaiting = false;
    }

    // in place, keeping the order, without a call per element (these lists hold thousands)
    static void RemoveDestroyed<T, TGone>(List<T> list) where TGone : struct, IGone<T>
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < items.Length; i++)
            if (!TGone.Gone(items[i])) items[kept++] = items[i];
        list.RemoveRange(kept, items.Length - kept);
    }

    interface IGone<T> { static abstract bool Gone(T item); }
    struct ObjectGone : IGone<SceneObject> { public static bool Gone(SceneObject o) => o._destroyed; }
    struct ComponentGone : IGone<Component> { public static bool Gone(Component c) => c._destroyed; }

    void RunPendingStarts()
    {
        // a pending component can start only once it is enabled on an active object, which only a
        // wake makes it: with no wake since the last pass, the components of hidden screens
        // (there are hundreds) are not looked at again
        if (_pendingStart.Count == 0 || !_startsDue) return;
        _startsDue = false;
        // one pass: what cannot start yet stays pending, in its order (no removal from the middle
        // of a long list per started component); what the starts create is pending after it
        _startScratch.Clear();
        _startScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        int kept = 0;
        foreach (var c in _startScratch)
        {
            if (c._started || c._destroyed) continue;
            if (!c.isActiveAndEnabled || !c._enabledCalled) { _pendingStart.Insert(kept++, c); continue; }
            c._started = true;
            Step(c, Lifecycle.Start);
        }
    }

    static bool Eligible(Component c) => c._started && c._enabledCalled && !c._destroyed && c.enabled;

    void RunList(List<Component> list, StepMask step)
    {
        int n = list.Count; // components added during the pass run from the next pass on
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!Eligible(c)) continue;
            try
            {
                switch (step)
                {
                    case StepMask.Fixed: c.OnFixedStep(); break;
                    case StepMask.Frame: c.OnFrame(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportException(c, step.ToString(), e);
            }
        }
    }

    enum Lifecycle { Create, Enable, Disable, Start, Destroy }

    /// <summary>Runs one lifecycle step of a component like <see cref="Guard"/>, without making a delegate for it.</summary>
    void Step(Component c, Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Create: c.OnCreate(); break;
                case Lifecycle.Enable: c.OnEnable(); break;
                case Lifecycle.Disable: c.OnDisable(); break;
                case Lifecycle.Start: c.OnStart(); break;
                default: c.OnDestroyed(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(c, step switch
            {
                Lifecycle.Create => "create",
                Lifecycle.Enable => "enable",
                Lifecycle.Disable => "disable",
                Lifecycle.Start => "start",
                _ => "destroy",
            }, e);
        }
    }

    internal void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(c, what, e);
        }
    }

    internal void ReportException(Component c, string what, Exception e)
    {
        ErrorCount++;
        Log.Error($"{what} of {c} failed: {e}");
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds: main-thread queue, fixed
    /// steps with physics, frame steps, routines, late steps, animators, drawing, end-of-frame
    /// routines and the destruction of what was destroyed.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        var previous = _current;
        _current = this;
        try { FrameInner(unscaledDelta); }
        finally { _current = previous ?? this; }
    }

    void FrameInner(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = unscaledDelta;
        t.RealTimeExact += unscaledDelta;
        float capped = Math.Min(unscaledDelta, GameClock.MaximumDeltaTime);
        t.FrameDelta = capped * t.timeScale;
        t.ScaledTimeExact += t.FrameDelta;

        Input.Latch();

        // answers of the back-end and other services
        RunQueued();

        foreach (var s in _systems) s.BeforeSteps(this);

        // fixed steps from accumulated scaled time
        double step = t.fixedDeltaTime;
        int steps = 0;
        while (t.FixedTimeExact + step <= t.ScaledTimeExact + 1e-7 && steps < 32)
        {
            t.FixedTimeExact += step;
            t.InFixedStep = true;
            try
            {
                RunPendingStarts();
                foreach (var s in _systems) s.BeforeFixedStep(this);
                RunList(_fixedList, StepMask.Fixed);
                Physics.Step((float)step);
            }
            finally { t.InFixedStep = false; }
            Routines.Resume(WaitKind.FixedStep);
            FlushDestroys();
            steps++;
        }
        if (steps == 32) t.FixedTimeExact = t.ScaledTimeExact; // never spiral

        foreach (var s in _systems) s.BeforeFrame(this);

        RunPendingStarts();
        RunList(_frameList, StepMask.Frame);

        Routines.RunInvokes();
        RunDelayedDestroys();
        Routines.Resume(WaitKind.Frame);

        RunList(_lateList, StepMask.Late);
        foreach (var s in _systems) s.AfterLate(this);

        Draw?.Invoke(this);

        Routines.Resume(WaitKind.EndOfFrame);
        FlushDestroys();
        Input.EndFrame();
    }

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.ScaledTimeExact;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, life, at) = _delayedDestroys[i];
            if (obj._destroyed || obj._life != life) { _delayedDestroys.RemoveAt(i); continue; }
            if (at <= now + 1e-9)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    /// <summary>Asks the host to end; every created component hears OnQuit once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        var previous = _current;
        _current = this;
        try
        {
            try { QuitStarting?.Invoke(); }
            catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
            foreach (var o in _objects.ToArray())
                foreach (var c in o._components.ToArray())
                    if (c._created && !c._destroyed) Guard(c, "quit", c.OnQuit);
            try { Quitting?.Invoke(); }
            catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        }
        finally { _current = previous ?? this; }
    }
}
