namespace Korvanta.Engine;

/// <summary>The physics' copy of one active collider: its shape in world space and its grid bounds.</summary>
internal struct ColliderSlot
{
    public Collider? Col;
    public BoxCollider? Box;
    public SphereCollider? Sphere;
    public Transform Tf;
    public int TfVersion;
    public bool Trigger;
    public int Layer;
    /// <summary>Index among its layer's members.</summary>
    public int LayerIndex;
    /// <summary>Slot of the body it moves with, or -1 (static).</summary>
    public int Body;
    public int NextInBody;

    // Vector fields follow the references and scalars in this order: the ones every step reads come first,
    // so a moving sphere's data sits in few cache lines

    // world pose now (after a step: where the step left it)
    public Vector3 C;
    /// <summary>Centre at the end of the motion being solved (body colliders, inside a step).</summary>
    public Vector3 C1;
    /// <summary>Bounds the grid files it under: room for the motion of one step.</summary>
    public Vector3 GridMin, GridMax;
    public Vector3 Min, Max;
    /// <summary>Half extents (a sphere: its radius on each axis).</summary>
    public Vector3 H;
    /// <summary>The component's own centre at the last pose computation, to notice edits.</summary>
    public Vector3 LocalCenter;
    public Vector3 StepC, Disp;
    /// <summary>Sphere radius; for a box its smallest half extent (the sphere that sweeps for it).</summary>
    public float R;
    // a box's axes now and at the end of the motion
    public Vector3 Ax, Ay, Az;
    public Vector3 Ax1, Ay1, Az1;

    // the component's other values at the last pose computation
    public Vector3 LocalSize;
    public float LocalRadius;

    public int Stamp;
    /// <summary>Listed in its layer grid's pending list.</summary>
    public bool Pending;
}

/// <summary>The physics' copy of one active body.</summary>
internal struct BodySlot
{
    public RigidBody? Rb;
    public Transform Tf;
    public int TfVersion;
    public bool Kinematic;
    public Vector3 P, P1, V, W;
    public Quaternion Q, Q1;
    public float InvMass, InvInertia;
    public int FirstCollider;
    /// <summary>Moved by something else than the physics since the last step: its pose is read again.</summary>
    public bool Moved;
}

/// <summary>A callback waiting for the end of the step.</summary>
internal struct PhysicsEvent
{
    public const byte ContactKind = 0, TriggerEnterKind = 1, TriggerExitKind = 2;
    public byte Kind;
    public Collider A, B;
    public RigidBody? BodyA, BodyB;
    /// <summary>Normal from B toward A; relative velocity of B minus A; impulse on A.</summary>
    public Vector3 Point, Normal, RelativeVelocity, Impulse;
}

/// <summary>
/// The collider pairs touching (or overlapping, for triggers) in one step, keyed by their slots;
/// two of them, this step's and the last, tell which pairs began and which ended.
/// </summary>
internal sealed class PairTable
{
    ulong[] _keys = new ulong[256];
    int[] _stamp = new int[256];
    int[] _index = new int[256];
    int _gen = 1;
    int _mask = 255;

    public Collider[] A = new Collider[128];
    public Collider[] B = new Collider[128];
    public RigidBody?[] BodyA = new RigidBody?[128], BodyB = new RigidBody?[128];
    public bool[] Trigger = new bool[128];
    public bool[] Seen = new bool[128];
    public ulong[] EntryKey = new ulong[128];
    public int Count;

    public static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    public void Clear()
    {
        for (int i = 0; i < Count; i++) { A[i] = null!; B[i] = null!; BodyA[i] = null; BodyB[i] = null; }
        Count = 0;
        _gen++;
    }

    public int Find(ulong key)
    {
        int i = (int)(Mix(key) & (uint)_mask);
        while (_stamp[i] == _gen)
        {
            if (_keys[i] == key) return _index[i];
            i = (i + 1) & _mask;
        }
        return -1;
    }

    /// <summary>Adds a pair; returns false when the key is already present.</summary>
    public bool Add(ulong key, Collider a, Collider b, RigidBody? ra, RigidBody? rb, bool trigger)
    {
        if ((Count + 1) * 2 > _keys.Length) Grow();
        int i = (int)(Mix(key) & (uint)_mask);
        while (_stamp[i] == _gen)
        {
            if (_keys[i] == key) return false;
            i = (i + 1) & _mask;
        }
        if (Count == A.Length)
        {
            int n = A.Length * 2;
            Array.Resize(ref A, n); Array.Resize(ref B, n); Array.Resize(ref BodyA, n); Array.Resize(ref BodyB, n);
            Array.Resize(ref Trigger, n); Array.Resize(ref Seen, n); Array.Resize(ref EntryKey, n);
        }
        _stamp[i] = _gen; _keys[i] = key; _index[i] = Count;
        A[Count] = a; B[Count] = b; BodyA[Count] = ra; BodyB[Count] = rb; Trigger[Count] = trigger; Seen[Count] = false; EntryKey[Count] = key;
        Count++;
        return true;
    }

    void Grow()
    {
        int cap = _keys.Length * 2;
        _keys = new ulong[cap]; _stamp = new int[cap]; _index = new int[cap];
        _mask = cap - 1;
        _gen = 1;
        for (int n = 0; n < Count; n++)
        {
            ulong key = EntryKey[n];
            int i = (int)(Mix(key) & (uint)_mask);
            while (_stamp[i] == _gen) i = (i + 1) & _mask;
            _stamp[i] = _gen; _keys[i] = key; _index[i] = n;
        }
    }

    static ulong Mix(ulong k)
    {
        k ^= k >> 33; k *= 0xff51afd7ed558ccdUL; k ^= k >> 33;
        return k;
    }
}
