using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A PVP wall cracks as its strength falls: at three quarters, half and a quarter of what it
/// started with, one more crack opens across its top and down its face toward the field, with a
/// spray of chips in its colour and a snap. The cracks are parts of the wall, hidden until then.
/// </summary>
public sealed class pvp_wallcracks : Component
{
    /// <summary>The cracks in the order they open (scene-set), hidden at first.</summary>
    public SceneObject[] stages = [];
    /// <summary>The chips a crack throws out (scene-set).</summary>
    public Template? chips;
    public int chipsPerCrack = 6;

    /// <summary>The share of the starting strength at or below which each crack opens.</summary>
    public static readonly float[] Thresholds = [0.75f, 0.5f, 0.25f];

    /// <summary>Cracks open now.</summary>
    public int Open { get; private set; }

    spawner? _block;
    Transform? _body;
    float _height;

    protected override void OnStart()
    {
        _block = GetComponent<spawner>();
        _body = transform.Find("body");
        _height = _body?.localScale.Y ?? 0f;
    }

    protected override void OnFrame()
    {
        // the open cracks stay on the top face while a hit squashes the wall
        if (_body is not null && Open > 0)
        {
            float drop = _height - _body.localScale.Y;
            for (int i = 0; i < Open; i++) stages[i].transform.localPosition = new Vector3(0f, -drop, 0f);
        }
        if (_block is null || _block.value_coin <= 0 || Open >= stages.Length || Open >= Thresholds.Length) return;
        float left = _block.number / (float)_block.value_coin;
        bool opened = false;
        while (Open < stages.Length && Open < Thresholds.Length && left <= Thresholds[Open])
        {
            var crack = stages[Open++];
            crack.SetActive(true);
            Chips(crack);
            opened = true;
        }
        if (opened) CombatSounds.Play(CombatSounds.Crack);
    }

    void Chips(SceneObject crack)
    {
        if (chips is null || crack.transform.childCount == 0) return;
        var colour = GetComponent<pvp_spawner>()?.SideColor ?? Color.white;
        var at = crack.transform.GetChild(0).position;
        for (int i = 0; i < chipsPerCrack; i++)
        {
            var chip = World.Instantiate(chips, at, Quaternion.Identity, null);
            if (chip.GetComponent<MeshRenderer>() is { } r) r.color = colour;
            // the match may stop time as the wall goes: the chips still fly
            if (chip.GetComponent<fx_motion>() is { } motion) motion.unscaled = true;
        }
    }

    /// <summary>
    /// Builds a wall's cracks as hidden children of <paramref name="wall"/>: each a zigzag of thin
    /// dark strips over the top face (at local height <paramref name="top"/>) and down both long
    /// faces (the wall is <paramref name="halfDepth"/> deep on either side of its centre).
    /// </summary>
    public static SceneObject[] Build(SceneObject wall, float top, float halfDepth, Color colour)
    {
        float[] starts = [-3.6f, 1.9f, -0.8f];
        var stages = new SceneObject[starts.Length];
        for (int k = 0; k < starts.Length; k++)
        {
            float x = starts[k];
            var crack = Visuals.Empty(wall, "crack_" + k, Vector3.Zero);
            // across the top, wandering from one edge toward the other
            Vector2[] over = [new(x, -halfDepth * 0.8f), new(x + 0.9f, halfDepth * 0.2f), new(x + 1.7f, -halfDepth * 0.3f), new(x + 2.6f, halfDepth * 0.7f)];
            for (int i = 0; i + 1 < over.Length; i++)
                Strip(crack, new Vector3(over[i].X, top + 0.01f, over[i].Y), new Vector3(over[i + 1].X, top + 0.01f, over[i + 1].Y), colour);
            // and down both faces, from where the top crack began
            Vector2[] down = [new(x, top), new(x - 0.35f, top - 1.1f), new(x + 0.4f, top - 2.1f), new(x - 0.1f, top - 3.3f)];
            foreach (float z in new[] { -halfDepth - 0.01f, halfDepth + 0.01f })
                for (int i = 0; i + 1 < down.Length; i++)
                    Strip(crack, new Vector3(down[i].X, down[i].Y, z), new Vector3(down[i + 1].X, down[i + 1].Y, z), colour);
            crack.SetActive(false);
            stages[k] = crack;
        }
        return stages;
    }

    /// <summary>A thin strip from <paramref name="a"/> to <paramref name="b"/>, lying in the top face or standing in the front face.</summary>
    static void Strip(SceneObject crack, Vector3 a, Vector3 b, Color colour)
    {
        var d = b - a;
        bool flat = MathF.Abs(d.Y) < 1e-4f;
        var o = Visuals.Part(crack, "strip", PrimitiveMesh.Cube, (a + b) / 2, flat ? new Vector3(d.Length() + 0.08f, 0.03f, 0.1f) : new Vector3(d.Length() + 0.08f, 0.1f, 0.03f), colour);
        o.transform.localRotation = flat
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.Z, d.X))
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
    }
}
