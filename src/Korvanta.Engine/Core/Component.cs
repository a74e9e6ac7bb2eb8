using System.Collections;
using System.Reflection;

namespace Korvanta.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The scene calls the virtual steps:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>,
/// <see cref="OnStart"/> before the first fixed step or frame, <see cref="OnFixedStep"/>, <see cref="OnFrame"/>,
/// <see cref="OnLateFrame"/>, <see cref="OnDestroyed"/>, and the contact and trigger callbacks.
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    internal bool _created;
    internal bool _started;
    internal bool _enabledCalled;   // OnEnable has run and OnDisable has not since
    internal bool _destroyed;
    internal bool _inStepLists;
    internal StepMask _steps;
    /// <summary>Place in the scene's set of drawables of its kind, -1 when not in it.</summary>
    internal int _drawIndex = -1;
    bool _enabled = true;

    public SceneObject gameObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public World World => gameObject.World;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => _owner is not null && !_destroyed && !_owner._destroyed;

    /// <summary>Enabled components receive steps; disabling calls OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && _owner is not null && _owner.activeInHierarchy && !_destroyed;

    /// <summary>A copy of every field, kept by a pooled tree to put the component back as it was built.</summary>
    internal Component CloneForPool() => (Component)MemberwiseClone();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>A collider of this object touched another collider (first contact of a pair).</summary>
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The application is quitting (window closed or quit command).</summary>
    protected internal virtual void OnQuit() { }

    // ---- routines and invokes ----

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named method of this component after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = MethodCache.Find(GetType(), methodName);
        if (m is null)
        {
            Log.Error($"Invoke: {GetType().Name} has no method \"{methodName}\"");
            return;
        }
        World.Routines.AddInvoke(this, methodName, () => m.Invoke(this, null), delay, -1);
    }

    /// <summary>Calls the action after a delay in scaled seconds.</summary>
    public void Invoke(Action action, float delay) => World.Routines.AddInvoke(this, null, action, delay, -1);

    /// <summary>Calls the named method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var m = MethodCache.Find(GetType(), methodName);
        if (m is null) { Log.Error($"InvokeRepeating: {GetType().Name} has no method \"{methodName}\""); return; }
        World.Routines.AddInvoke(this, methodName, () => m.Invoke(this, null), delay, Math.Max(repeatRate, 0.0001f));
    }

    public bool IsInvoking(string? methodName = null) => World.Routines.IsInvoking(this, methodName);

    /// <summary>Cancels every pending invoke of this component (or those of one method name).</summary>
    public void CancelInvoke(string? methodName = null) => World.Routines.CancelInvokes(this, methodName);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.name}.{GetType().Name}";
}

[Flags]
internal enum StepMask
{
    None = 0,
    Fixed = 1,
    Frame = 2,
    Late = 4,
}

/// <summary>Finds and caches methods by name for invokes, messages and animation events.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    // read on every component attach, so without the lock
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepMask> Steps = new();
    static readonly object Gate = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? Find(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var cand in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name || cand.IsGenericMethodDefinition) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && found is null)) { found = cand; if (ps.Length == 0) break; }
                }
            }
            Cache[(type, name)] = found;
            return found;
        }
    }

    public static bool TryInvoke(object target, string name, object? argument)
    {
        var m = Find(target.GetType(), name);
        if (m is null) return false;
        var ps = m.GetParameters();
        try
        {
            if (ps.Length == 0) m.Invoke(target, null);
            else m.Invoke(target, [argument is null && ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Which per-step methods a component type overrides, so the scene calls only those.</summary>
    public static StepMask StepsOf(Type type)
    {
        if (Steps.TryGetValue(type, out var known)) return known;
        lock (Gate)
        {
            if (Steps.TryGetValue(type, out var mask)) return mask;
            mask = StepMask.None;
            if (Overrides(type, nameof(Component.OnFixedStep))) mask |= StepMask.Fixed;
            if (Overrides(type, nameof(Component.OnFrame))) mask |= StepMask.Frame;
            if (Overrides(type, nameof(Component.OnLateFrame))) mask |= StepMask.Late;
            Steps[type] = mask;
            return mask;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, Flags, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
