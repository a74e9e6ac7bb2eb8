using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Korvanta.Engine;

/// <summary>
/// One object tree of a pooled template with the state its builder gave it: every object's name,
/// tag, layer and active flag, every transform's pose and parent, and a copy of every component
/// taken before it woke. Putting the tree back to that state makes it what a new build would be.
/// </summary>
internal sealed class PooledTree
{
    public readonly Template Template;
    /// <summary>The pool the tree belongs to (the scene's for its template).</summary>
    public World.Pool? Pool;
    readonly SceneObject[] _objects;
    readonly int[] _parent;
    readonly int[] _childCount;
    readonly (string Name, string Tag, int Layer, bool Active)[] _objectState;
    readonly (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _pose;
    /// <summary>Each object's components at birth, and their copies.</summary>
    readonly Component[][] _components;
    readonly Component[][] _birth;
    readonly Action<Component, Component>[][] _restore;

    public SceneObject Root => _objects[0];

    /// <summary>
    /// An object of the tree left it or another joined it, or a component was added or removed: the tree no longer has
    /// its built shape (told by the objects as it happens, instead of a walk over the tree at every destroy).
    /// </summary>
    public bool Reshaped;

    /// <summary>What the tree adds to the scene's lists when it is in use: objects, components in each step list, drawables.</summary>
    public readonly (int Objects, int Components, int Fixed, int Frame, int Late, int Renderers, int Texts) Footprint;

    PooledTree(Template template, List<SceneObject> objects, List<int> parents)
    {
        Template = template;
        int n = objects.Count;
        Footprint.Objects = n;
        _objects = objects.ToArray();
        _parent = parents.ToArray();
        _childCount = new int[n];
        _objectState = new (string, string, int, bool)[n];
        _pose = new (Vector3, Quaternion, Vector3)[n];
        _components = new Component[n][];
        _birth = new Component[n][];
        _restore = new Action<Component, Component>[n][];
        for (int i = 0; i < n; i++)
        {
            var o = _objects[i];
            o._inTree = this;
            var t = o.transform;
            _childCount[i] = t.childCount;
            _objectState[i] = (o.name, o.tag, o.layer, o.activeSelf);
            _pose[i] = (t.localPosition, t.localRotation, t.localScale);
            var cs = o._components.ToArray();
            _components[i] = cs;
            _birth[i] = new Component[cs.Length];
            _restore[i] = new Action<Component, Component>[cs.Length];
            for (int k = 0; k < cs.Length; k++)
            {
                _birth[i][k] = cs[k].CloneForPool();
                _restore[i][k] = FieldCopier.For(cs[k].GetType());
                var c = cs[k];
                Footprint.Components++;
                if ((c._steps & StepMask.Fixed) != 0) Footprint.Fixed++;
                if ((c._steps & StepMask.Frame) != 0) Footprint.Frame++;
                if ((c._steps & StepMask.Late) != 0) Footprint.Late++;
                if (c is MeshRenderer) Footprint.Renderers++;
                else if (c is TextMesh) Footprint.Texts++;
            }
        }
    }

    /// <summary>Takes the state of a tree its template has just built (before it wakes).</summary>
    public static PooledTree Capture(Template template, SceneObject root)
    {
        var objects = new List<SceneObject>();
        var parents = new List<int>();
        Walk(root, -1);
        return new PooledTree(template, objects, parents);

        void Walk(SceneObject o, int parent)
        {
            int me = objects.Count;
            objects.Add(o);
            parents.Add(parent);
            // a pooled tree built inside this one is part of this one now
            o._pooledTree = null;
            foreach (var c in o.transform.Children) Walk(c.gameObject, me);
        }
    }

    /// <summary>Whether the tree, about to be destroyed, still has the shape it was built with.</summary>
    public bool Intact()
    {
#if DEBUG
        // the objects tell every change of shape: a walk over the tree checks that none went untold
        if (!Reshaped && !Walk()) throw new InvalidOperationException($"the shape of a pooled \"{Template.Name}\" changed untold");
#endif
        return !Reshaped;
    }

    bool Walk()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (o._destroyed) return false;
            if (i > 0 && o.transform.parent != _objects[_parent[i]].transform) return false;
            if (OwnChildren(o) != _childCount[i]) return false;
            var cs = _components[i];
            if (o._components.Count != cs.Length) return false;
            for (int k = 0; k < cs.Length; k++)
                if (!ReferenceEquals(o._components[k], cs[k]) || cs[k]._destroyed) return false;
        }
        return true;
    }

    /// <summary>
    /// Children that belong to the tree's shape: a tree of a pooled template hung under it later (a block's label) is
    /// a tree of its own, destroyed with this one and kept in its own pool, so it does not change this one's shape.
    /// </summary>
    static int OwnChildren(SceneObject o)
    {
        var children = o.transform.Children;
        int own = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (c._pooledTree is not { } t || t.Root != c) own++;
        }
        return own;
    }

    /// <summary>Puts the destroyed tree back as its builder left it, registered in the scene and not yet awake.</summary>
    public void Restore(World world)
    {
        Reshaped = false;
        for (int i = 0; i < _objects.Length; i++) _objects[i].transform.ClearChildrenForPool();
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            var (name, tag, layer, active) = _objectState[i];
            o.RestoreForPool(name, tag, layer, active);
            var (p, r, s) = _pose[i];
            o.transform.RestoreForPool(i == 0 ? null : _objects[_parent[i]].transform, p, r, s);
            var cs = _components[i];
            for (int k = 0; k < cs.Length; k++) _restore[i][k](_birth[i][k], cs[k]);
            world.Register(o);
        }
    }
}

/// <summary>Copies every instance field of a component type from one instance to another (made once per type).</summary>
internal static class FieldCopier
{
    static readonly ConcurrentDictionary<Type, Action<Component, Component>> Copiers = new();

    public static Action<Component, Component> For(Type type) => Copiers.GetOrAdd(type, Make);

    static Action<Component, Component> Make(Type type)
    {
        var m = new DynamicMethod("Restore" + type.Name, null, [typeof(Component), typeof(Component)], typeof(Component).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        // both cast once, then field by field
        var to = il.DeclareLocal(type);
        var from = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<Component, Component>>();
    }
}
