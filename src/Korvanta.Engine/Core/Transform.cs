namespace Korvanta.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// derived and cached; changing a local value marks this transform and its descendants stale.
/// </summary>
public sealed class Transform
{
    readonly SceneObject _owner;
    Transform? _parent;
    readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever this transform's world pose may have changed (physics uses it to see moved colliders).</summary>
    internal int Version;

    /// <summary>Bumped when code places this transform (its local position set, or a new parent with the world pose kept); UI layout takes such moves over.</summary>
    internal int Placements;

    internal Transform(SceneObject owner) => _owner = owner;

    internal void ClearChildrenForPool() => _children.Clear();

    /// <summary>Makes room for <paramref name="count"/> children in all, for a parent about to get them one by one.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Puts a pooled object's transform back under its parent at the pose its template built.</summary>
    internal void RestoreForPool(Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        _parent = parent;
        parent?._children.Add(this);
        _localPosition = localPosition;
        _localRotation = localRotation;
        _localScale = localScale;
        // the physics let go of the colliders when they were disabled; a pending move report stays
        // with the physics, which reads the transform afresh when it takes it up
        ColliderCount = 0;
        ColliderSlot = -1;
        Placements++;
        MarkDirty();
    }

    public SceneObject gameObject => _owner;
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    /// <summary>The children in order; a foreach over them allocates nothing.</summary>
    public ChildList Children => new(_children);
    public Transform root => _parent is null ? this : _parent.root;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{_owner.name}\" has {_children.Count} children, no child {index}");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur._children)
                if (c._owner.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Placements++; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent is null) localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            localRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Vector3 forward
    {
        get => Vector3.Transform(MathX.Forward, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    public Vector3 up => Vector3.Transform(MathX.Up, rotation);
    public Vector3 right => Vector3.Transform(MathX.Right, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    // ---- operations ----

    /// <summary>Translates along the object's own axes (or the world's when <paramref name="world"/> is true).</summary>
    public void Translate(Vector3 delta, bool world = false)
    {
        position += world ? delta : TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (world) rotation = Quaternion.Concatenate(rotation, q);
        else localRotation = Quaternion.Concatenate(q, _localRotation);
    }

    public void Rotate(float x, float y, float z, bool world = false) => Rotate(new Vector3(x, y, z), world);

    /// <summary>Rotates about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Concatenate(rotation, q);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept
    /// (local values are recomputed); without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent \"{_owner.name}\" under its own descendant \"{newParent._owner.name}\"");
        if (newParent is not null && newParent._owner.World != _owner.World)
            throw new InvalidOperationException("parent belongs to another scene");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = _owner.activeInHierarchy;
        // a pooled tree changes its shape when one of its objects leaves it or another object joins it (another
        // pooled tree hung under it, a block's label, stays a tree of its own)
        bool ownRoot = _owner._pooledTree is { } own && own.Root == _owner;
        if (_owner._inTree is { } tree && tree.Root != _owner) tree.Reshaped = true;
        if (!ownRoot && newParent?._owner._inTree is { } joined) joined.Reshaped = true;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        _owner.World.OnParentChanged(_owner);

        if (worldPositionStays)
        {
            Placements++;
            if (newParent is null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                Matrix4x4.Invert(newParent.localToWorldMatrix, out var inv);
                _localPosition = Vector3.Transform(wp, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(wr, Quaternion.Inverse(newParent.rotation)));
                var ps = newParent.lossyScale;
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        _owner.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null);
    }

    /// <summary>Active colliders on this object: while there are any, pose changes are reported to the physics.</summary>
    internal int ColliderCount;
    /// <summary>Slot of a collider on this object (the physics' shortcut when there is only one).</summary>
    internal int ColliderSlot = -1;
    /// <summary>Reported to the physics and not yet taken up by it.</summary>
    internal bool PhysicsMoved;

    void NotePhysicsMove()
    {
        if (ColliderCount == 0 || PhysicsMoved) return;
        PhysicsMoved = true;
        _owner.World.Physics.TransformMoved(this);
    }

    void MarkDirty()
    {
        Version++;
        NotePhysicsMove();
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var pm = _parent.localToWorldMatrix;
            _localToWorld = local * pm;
            _worldPosition = Vector3.Transform(_localPosition, pm);
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.rotation));
            _lossyScale = _localScale * _parent.lossyScale;
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({_owner.name})";
}

/// <summary>A transform's children, read-only, with an enumerator that needs no allocation.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    readonly List<Transform> _list;

    internal ChildList(List<Transform> list) => _list = list;

    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
