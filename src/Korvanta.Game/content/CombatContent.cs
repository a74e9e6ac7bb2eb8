using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// The authored combat content: number blocks and their labels, bosses, the level and endless
/// templates built from the level files, the flight part of every projectile, the hit and break
/// effects, the invisible bounds that close the field, and the synthesised sounds.
/// </summary>
public sealed class CombatContent
{
    /// <summary>Layer of projectiles and effects: rays do not see it and it does not collide with itself.</summary>
    public const int FxLayer = PhysicsWorld.IgnoreRaycastLayer;
    /// <summary>Layer of number blocks: rays see it, projectiles never push against it (only the ray hits blocks).</summary>
    public const int BlockLayer = 8;

    /// <summary>Distance between the centres of neighbouring columns and rows of a level grid.</summary>
    public const float ColumnSpacing = 1.2f, RowSpacing = 1.3f;
    /// <summary>Height of a block's centre above the ground; its body reaches from the ground to 0.5 above it.</summary>
    public const float BlockY = 1.0f;
    const float BlockHeight = 1.5f;
    /// <summary>The body's centre below the block's own position, so that its top face lies 0.5 above it (where the label sits).</summary>
    const float BodyOffset = 0.5f - BlockHeight * 0.5f;
    public const float BossSize = 2.2f;
    /// <summary>Travel speed of the level track, world units per second.</summary>
    public const float TrackSpeed = 0.9f;

    /// <summary>
    /// The camera of a run: the whole field in the portrait view, from where levels enter (in
    /// sight right below the band under the run header, so a new level is seen from its first
    /// moment) down to the turrets and their names. It stands far back and looks down the lane
    /// through a narrow lens: the far end is drawn nearly as large as the near one, so a number
    /// entering the field reads as well as one at the line.
    /// </summary>
    public static readonly Vector3 RunCameraPosition = new(0, 108.93f, -168.13f), RunCameraLookAt = new(0, 0, -0.4f);
    /// <summary>The run camera's vertical field of view, degrees.</summary>
    public const float RunCameraFieldOfView = 9.78f;

    /// <summary>
    /// The camera behind home's buttons: low behind the turrets, so the front row stands lit
    /// between the title and the buttons, with the lane and its lines running off before it.
    /// </summary>
    public static readonly Vector3 HomeCameraPosition = new(0, 14.8f, -59.16f), HomeCameraLookAt = new(0, -3.86f, -27.39f);
    public const float HomeCameraFieldOfView = 34f;

    public readonly Template Label, BreakFragment, HitSpark, Impact, Explosion, Block;

    /// <summary>
    /// The endless pieces' blocks: the number block, its broken and passed trees kept and reused, since an endless run
    /// brings dozens of them with every piece. Nothing keeps a plain reference to a block past its break (the blocks
    /// past the line are known by their own mark, a followed one by an <see cref="ObjectRef"/>).
    /// </summary>
    public readonly Template EndlessBlock;
    /// <summary>A block's damage number, and the flash and ring of its break (coloured by the block).</summary>
    public readonly Template DamageNumber, BreakFlash, BreakRing;
    /// <summary>The crates, barrels and the sentry of the levels.</summary>
    public readonly FieldProps Props = new();
    public Template[] Levels { get; private set; } = Array.Empty<Template>();
    public Template?[] Bosses { get; private set; } = Array.Empty<Template?>();
    public Template? EndlessPiece { get; private set; }
    public LevelLayout[] Layouts { get; private set; } = Array.Empty<LevelLayout>();
    public LevelLayout? EndlessLayout { get; private set; }

    static readonly Color LabelColor = Color.Hex("#14161D");
    /// <summary>
    /// A block number's line height: its digits are 0.62 units tall, as tall as the run camera
    /// lets a row's number be without touching the next row's.
    /// </summary>
    public const float LabelSize = 0.99f;
    /// <summary>The widest a block's number is drawn: its column, less a small gap to the next.</summary>
    public const float LabelWidth = ColumnSpacing - 0.1f;
    /// <summary>Seconds a hit's spark, a shot's impact puff and a spent shell live.</summary>
    public const float HitSparkLife = 0.3f, ImpactLife = 0.16f, ShellLife = 1.0f;
    static readonly Color SparkColor = Color.Hex("#FFF1B8");
    static readonly Color ImpactColor = Color.Hex("#FFE39A");
    static readonly Color ExplosionColor = Color.Hex("#FF9A3C");
    static readonly Color DamageColor = Color.Hex("#FFF3C4");

    public CombatContent()
    {
        Label = new Template("blocklabel", root =>
        {
            var t = root.AddComponent<TextMesh>();
            t.fontSize = LabelSize;
            t.color = LabelColor;
            // the number stands up toward the run camera, which looks down the lane at a shallow
            // angle: a number lying on the top face would be squashed to half its height; it is
            // drawn over its block, which it would otherwise sink into
            t.facing = TextFacing.Camera;
            t.alwaysOnTop = true;
            // a longer number is drawn narrower (a condensed face), then smaller, within its block's column
            t.maxWidth = LabelWidth;
            t.narrowest = 0.6f;
            t.bold = true;
        })
        // a label is made with its block and goes with it; only its block refers to it
        { Pooled = true };
        BreakFragment = new Template("blockfragment", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(0.3f);
            Mesh(root, PrimitiveMesh.Cube, Color.white);
            root.Attach(new fx_motion { lifetime = 0.75f, burst = 7f, gravity = 16f, spin = 540f, endScale = 0.15f, endAlpha = 0f, floorY = 0.15f });
        })
        { Pooled = true };
        HitSpark = new Template("hitspark", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(0.13f);
            Mesh(root, PrimitiveMesh.Cube, SparkColor, emission: 0.8f);
            root.Attach(new fx_motion { lifetime = HitSparkLife, burst = 3f, forwardBurst = 5f, gravity = 9f, spin = 720f, endScale = 0.2f, endAlpha = 0f });
        })
        { Pooled = true };
        // a hit bursts where it lands: a bright puff a player sees even in a hail of shots
        Impact = new Template("impact", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(0.45f);
            Mesh(root, PrimitiveMesh.Sphere, ImpactColor.WithAlpha(0.95f), emission: 1f);
            root.Attach(new fx_motion { lifetime = ImpactLife, endScale = 3.2f, endAlpha = 0f });
        })
        { Pooled = true };
        DamageNumber = new Template("damagenumber", root =>
        {
            root.layer = FxLayer;
            var t = root.AddComponent<TextMesh>();
            t.fontSize = 0.7f;
            t.color = DamageColor;
            t.facing = TextFacing.Camera;
            t.bold = true;
            root.AddComponent<damagenumber>();
        })
        { Pooled = true };
        BreakFlash = new Template("breakflash", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(1.3f);
            Mesh(root, PrimitiveMesh.Sphere, Color.white.WithAlpha(0.85f), emission: 1f);
            root.Attach(new fx_motion { lifetime = 0.22f, endScale = 2.3f, endAlpha = 0f });
        })
        { Pooled = true };
        BreakRing = new Template("breakring", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(1.2f, 0.04f, 1.2f);
            Mesh(root, PrimitiveMesh.Cylinder, Color.white.WithAlpha(0.9f), emission: 0.9f);
            root.Attach(new fx_motion { lifetime = 0.38f, endScale = 3.4f, endAlpha = 0f });
        })
        { Pooled = true };
        Explosion = new Template("explosion", root =>
        {
            root.layer = FxLayer;
            root.transform.localScale = new Vector3(0.7f);
            Mesh(root, PrimitiveMesh.Sphere, ExplosionColor.WithAlpha(0.85f), emission: 1f);
            root.Attach(new fx_motion { lifetime = 0.35f, endScale = 5f, endAlpha = 0f });
        })
        { Pooled = true };
        Block = BlockTemplate("block", boss: 0);
        EndlessBlock = BlockTemplate("block", boss: 0, pooled: true);
    }

    /// <summary>A spent shell thrown out of the breech: it tumbles, falls, skids on the ground and fades.</summary>
    public static Template Shell(string name) => new(name, root =>
    {
        root.layer = FxLayer;
        root.transform.localScale = new Vector3(0.09f, 0.18f, 0.09f);
        Mesh(root, PrimitiveMesh.Cylinder, ShellColor, specular: 0.8f);
        root.Attach(new fx_motion
        {
            lifetime = ShellLife, velocity = new Vector3(0, 3.5f, 0), forwardBurst = 3.5f, gravity = 16f,
            spin = 900f, floorY = 0.05f, endAlpha = 0f,
        });
    })
    { Pooled = true };

    static readonly Color ShellColor = Color.Hex("#D9B45A");

    // ---- blocks ----

    /// <summary>
    /// The visible body of a number block, below its centre so that its top face is where the label
    /// sits. A piece brings dozens of blocks at once: the bodies are reused (a body goes with its
    /// block, and only its block refers to it), the blocks themselves are built new, since the game
    /// keeps references to them past their end.
    /// </summary>
    readonly Template BlockBody = new("body", body =>
    {
        body.transform.localPosition = new Vector3(0, BodyOffset, 0);
        body.transform.localScale = new Vector3(0.96f, BlockHeight, 0.96f);
        body.layer = BlockLayer;
        Mesh(body, PrimitiveMesh.Cube, Color.white, specular: 0.25f);
    })
    { Pooled = true };

    /// <summary>A number block; with <paramref name="boss"/> above 0, a large boss block of that fixed number.</summary>
    Template BlockTemplate(string name, int boss, bool pooled = false)
    {
        var label = Label;
        var fragment = BreakFragment;
        var (damage, flash, ring) = (DamageNumber, BreakFlash, BreakRing);
        var body = BlockBody;
        return new Template(name, root =>
        {
            root.tag = spawner.Tag;
            root.layer = BlockLayer;
            if (boss > 0) root.transform.localScale = new Vector3(BossSize, 1f, BossSize);
            root.World.Instantiate(body, null, null, root.transform, worldPositionStays: false);
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vector3(0, BodyOffset, 0);
            box.size = new Vector3(1f, BlockHeight, 1f);
            root.Attach(new spawner
            {
                textmesh = label,
                frag = fragment,
                islevelboss = boss > 0,
                number_overwritevalue = boss,
                damagenumber = damage,
                breakflash = flash,
                breakring = ring,
            });
        })
        { Pooled = pooled };
    }

    // ---- levels ----

    /// <summary>Builds the level, boss and endless templates from the level files.</summary>
    public void LoadLevels()
    {
        var (layouts, endless) = LevelFiles.LoadAll();
        Layouts = layouts;
        EndlessLayout = endless;
        Levels = new Template[layouts.Length];
        Bosses = new Template?[layouts.Length];
        for (int i = 0; i < layouts.Length; i++)
        {
            Levels[i] = LevelTemplate(layouts[i], $"level_{i}");
            if (layouts[i].HasBoss) Bosses[i] = BlockTemplate($"boss_{i}", layouts[i].BossNumber);
        }
        EndlessPiece = LevelTemplate(endless, "endless_piece", pooledBlocks: true);
    }

    /// <summary>A level object: its blocks, boss anchor and endless anchor at their grid places, the nearest row at z = 0.</summary>
    public Template LevelTemplate(LevelLayout layout, string name, bool pooledBlocks = false) => new(name, root =>
    {
        foreach (var _ in BuildLevel(layout, root, pooledBlocks)) { }
    });

    /// <summary>
    /// Fills a level object as its template does, one object at a time: each step adds one cell's
    /// object (the sentry post first when the level has one), so a piece can be built ahead over
    /// several frames.
    /// </summary>
    public IEnumerable<bool> BuildLevel(LevelLayout layout, SceneObject root, bool pooledBlocks = false)
    {
        var block = pooledBlocks ? EndlessBlock : Block;
        // one cell's object after another: the level's list of them is made once, at its size
        int cells = layout.Sentry ? 1 : 0;
        foreach (var row in layout.Rows)
            foreach (char cell in row)
                if (cell != LevelFiles.Empty) cells++;
        root.transform.ReserveChildren(root.transform.childCount + cells);
        if (layout.Sentry)
        {
            var post = new SceneObject(root.World, "sentrypost");
            post.transform.SetParent(root.transform, false);
            post.Attach(new sentrypost { sentry = Props.Sentry });
            yield return true;
        }
        var rows = layout.Rows;
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                char cell = rows[r][c];
                if (cell == LevelFiles.Empty) continue;
                var at = CellPosition(layout, r, c);
                if (cell is LevelFiles.Block or LevelFiles.Crate or LevelFiles.Barrel)
                {
                    var what = cell == LevelFiles.Block ? block : cell == LevelFiles.Crate ? Props.Crate : Props.Barrel;
                    var b = root.World.Instantiate(what, null, null, root.transform, worldPositionStays: false);
                    b.transform.localPosition = at;
                    yield return true;
                    continue;
                }
                var marker = new SceneObject(root.World, cell == LevelFiles.Boss ? "bossanchor" : "endless_anchor");
                marker.transform.SetParent(root.transform, false);
                marker.transform.localPosition = at;
                if (cell == LevelFiles.Boss) marker.AddComponent<bossanchor>();
                else marker.AddComponent<spawners_endless_anchor>();
                yield return true;
            }
        }
    }

    /// <summary>Where a cell stands in its level object: columns centred on x = 0, the last row at z = 0.</summary>
    public static Vector3 CellPosition(LevelLayout layout, int row, int column) =>
        new((column - (layout.Width - 1) * 0.5f) * ColumnSpacing, BlockY, (layout.Rows.Length - 1 - row) * RowSpacing);

    // ---- projectiles ----

    /// <summary>Gives a turret type's projectile object its flight: the hit test, the effects, its layer.</summary>
    public void AddFlight(SceneObject projectile, int type, TurretData data)
    {
        SetLayer(projectile, FxLayer);
        var body = projectile.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.useGravity = false;
            body.drag = 0f;
            body.freezeRotation = true;
        }
        projectile.Attach(new ExplodingProjectile
        {
            impactPrefab = Impact,
            explosionPrefab = Explosion,
            number_attack = data.projectile?.number_attack ?? 1,
            LookRotation = true,
        });
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        foreach (var child in o.transform.Children) SetLayer(child.gameObject, layer);
    }

    // ---- the field ----

    /// <summary>
    /// Invisible walls around the field (floor, ceiling, far and near walls, sides): every
    /// projectile that misses ends on one of them by its own hit test.
    /// </summary>
    public static SceneObject AddBounds(World world)
    {
        var root = new SceneObject(world, "fieldbounds");
        // the walls' inner faces are the field's inside; they overlap at the edges
        var (lo, hi) = FieldInside;
        var mid = (lo + hi) * 0.5f;
        float length = hi.Z - lo.Z, height = hi.Y - lo.Y + 2;
        Wall(root, "floor", new Vector3(0, lo.Y - 0.5f, mid.Z), new Vector3(60, 1, length));
        Wall(root, "ceiling", new Vector3(0, hi.Y + 0.5f, mid.Z), new Vector3(60, 1, length));
        Wall(root, "farwall", new Vector3(0, mid.Y, hi.Z + 0.5f), new Vector3(60, height, 1));
        Wall(root, "nearwall", new Vector3(0, mid.Y, lo.Z - 0.5f), new Vector3(60, height, 1));
        Wall(root, "leftwall", new Vector3(lo.X - 0.5f, mid.Y, mid.Z), new Vector3(1, height, length));
        Wall(root, "rightwall", new Vector3(hi.X + 0.5f, mid.Y, mid.Z), new Vector3(1, height, length));
        return root;

        static void Wall(SceneObject parent, string name, Vector3 center, Vector3 size)
        {
            var o = new SceneObject(parent.World, name);
            o.transform.SetParent(parent.transform, false);
            o.transform.localPosition = center;
            o.AddComponent<BoxCollider>().size = size;
        }
    }

    /// <summary>The inside of the field's walls: the farthest a projectile can fly before one of them ends it.</summary>
    public static readonly (Vector3 Min, Vector3 Max) FieldInside = (new Vector3(-16, 0, -55), new Vector3(16, 30, 85));

    /// <summary>The physics layers: projectiles and effects pass through each other and through blocks.</summary>
    public static void SetUpLayers(World world)
    {
        world.Physics.IgnoreLayerCollision(FxLayer, FxLayer);
        world.Physics.IgnoreLayerCollision(FxLayer, BlockLayer);
        FieldProps.SetUpLayers(world);
    }

    internal static MeshRenderer Mesh(SceneObject o, PrimitiveMesh mesh, Color color, float emission = 0f, float specular = 0.35f)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.emission = emission;
        r.specular = specular;
        return r;
    }
}
