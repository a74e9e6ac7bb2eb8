using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// The turret's object template, its projectile records, and one skin template per turret type,
/// all built from the turret data file. Families share a shape language and colour; a higher
/// level is larger and carries more barrels, rings, fins and a dome.
/// </summary>
public sealed class TurretContent
{
    public readonly TurretCatalog Catalog;
    /// <summary>
    /// Indexed by turret type; every turret's bombList is this same array, so a change to a record
    /// reaches all of them.
    /// </summary>
    public readonly projectile[] Records;
    public readonly Template[] Skins;
    public readonly Template Turret;
    public readonly Template UpgradeEffect;
    /// <summary>The moment a turret goes up a level: a flash, a widening ring, a beam and its new level ("LV 3").</summary>
    public readonly Template LevelUpEffect;

    /// <summary>Height of the turret's root above the mounts' plane.</summary>
    const float H = gamemanager.TurretHeight;

    /// <summary>
    /// Builds the content. <paramref name="shake"/> is the camera shake a shot triggers;
    /// <paramref name="projectileBehaviour"/> adds the flight behaviour to a projectile object of a type.
    /// </summary>
    public TurretContent(TurretCatalog catalog, float dragSensitivity, CameraShake? shake, Action<SceneObject, int, TurretData>? projectileBehaviour)
    {
        // Must be set before the loop, because MakeRecord and MakeSkin read the catalog through
        // this field.
        Catalog = catalog;
        int n = catalog.Turrets.Length;
        Records = new projectile[n];
        Skins = new Template[n];
        for (int t = 0; t < n; t++)
        {
            Records[t] = MakeRecord(t, projectileBehaviour);
            Skins[t] = MakeSkin(t);
        }
        // The template's lambda captures this local and calls a static method, so it does not hold
        // on to the TurretContent itself.
        var records = Records;
        Turret = new Template("turret", root => BuildTurret(root, records, dragSensitivity, shake));
        UpgradeEffect = new Template("upgrade_FX", root =>
        {
            // The turret's root stands H above the mounts' plane, so -H + 0.15 places the ring
            // just over that plane.
            var ring = Visuals.Part(root, "ring", PrimitiveMesh.Cylinder, new Vector3(0, -H + 0.15f, 0), new Vector3(1.2f, 0.04f, 1.2f), Color.Hex("#FFE27A").WithAlpha(0.7f));
            var grow = ring.AddComponent<TimedEffect>();
            // Growth is uniform on all axes: in 0.45 s it adds 0.54, taking the ring from 1.2 to
            // about 1.74 wide and its height from 0.04 to about 0.58.
            grow.grow = 1.2f;
            grow.lifetime = 0.45f;
            var sparkle = Visuals.Part(root, "sparkle", PrimitiveMesh.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.6f), Color.Hex("#FFF6C8").WithAlpha(0.7f));
            var fx = sparkle.AddComponent<TimedEffect>();
            fx.rise = 3f;
            fx.lifetime = 0.45f;
            // The timers on the parts destroy only those parts; without one on the root, an empty
            // object would stay behind after each upgrade.
            root.AddComponent<TimedEffect>().lifetime = 0.45f;
        });
        LevelUpEffect = new Template("levelup_FX", BuildLevelUp);
    }

    /// <summary>
    /// This and the properties below build a new array, indexed by turret type, on each read; a
    /// caller that needs one often should keep the result.
    /// </summary>
    public int[] Prices => Catalog.Turrets.Select(t => t.price).ToArray();
    public bool[] PriceIsGem => Catalog.Turrets.Select(t => t.IsGem).ToArray();
    public int[] AttackReference => Catalog.Turrets.Select(t => t.attack).ToArray();
    public Color[] NameColors => Catalog.Turrets.Select(t => Color.Hex(t.nameColor!)).ToArray();
    public string[] Pictures => Catalog.Turrets.Select(t => t.picture!).ToArray();
    public bool[] HoldFire => Catalog.Turrets.Select(t => t.projectile!.rapidFire).ToArray();
    /// <summary>
    /// Select's second argument is the index, which is the type. A type without a family would pass
    /// a null level, and its text would then lack the "LV" part.
    /// </summary>
    public string[] Facts => Catalog.Turrets.Select((t, type) => TurretFacts.Describe(t, Catalog.FamilyOf(type)?.Level)).ToArray();

    /// <summary>A shot's mass: a launch force of F gives it F / mass × the fixed step of speed.</summary>
    public const float ShotMass = 1f;
    /// <summary>Seconds a muzzle flash lives.</summary>
    public const float MuzzleFlareLife = 0.08f;

    /// <summary>The pause a turret adds to its record's repeat pause between held shots.</summary>
    public const float RapidFireDelay = 0.05f;

    // ---- projectile records ----

    projectile MakeRecord(int type, Action<SceneObject, int, TurretData>? behaviour)
    {
        var d = Catalog.Turrets[type];
        var p = d.projectile!;
        var look = Catalog.FamilyOf(type);
        var accent = Color.Hex(look?.Family.accent ?? "#FFFFFF");
        float size = 0.22f + 0.04f * (look?.Level ?? 1);
        return new projectile
        {
            name = d.name!,
            bombPrefab = new Template($"bullet_{type}", root =>
            {
                // the swept hit test must not find the projectile itself (nor other projectiles)
                root.layer = PhysicsWorld.IgnoreRaycastLayer;
                // a glowing body drawn out along its flight: it reads as a tracer, at the cost of one sphere
                var shot = Visuals.Part(root, "shot", PrimitiveMesh.Sphere, new Vector3(0, 0, -size * 0.9f), new Vector3(size * 0.9f, size * 0.9f, size * 3.2f), accent);
                shot.GetComponent<MeshRenderer>()!.emission = 0.85f;
                var body = root.AddComponent<RigidBody>();
                body.mass = ShotMass;
                body.useGravity = false;
                root.AddComponent<SphereCollider>().radius = size * 0.5f;
                behaviour?.Invoke(root, type, d);
            })
            { Pooled = true },
            muzzleflare = new Template($"muzzleflare_{type}", root =>
            {
                Visuals.Part(root, "flash", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(size * 2.2f), Color.Hex("#FFF3B0").WithAlpha(0.85f));
                root.AddComponent<TimedEffect>().lifetime = MuzzleFlareLife;
            })
            { Pooled = true },
            min = p.min,
            max = p.max,
            rapidFire = p.rapidFire,
            rapidFireCooldown = p.rapidFireCooldown,
            shotgunBehavior = p.shotgunBehavior,
            shotgunPellets = p.shotgunPellets,
            shellPrefab = new Template($"shell_{type}", root =>
            {
                Visuals.Part(root, "case", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.08f, 0.16f, 0.08f), Color.Hex("#D9B45A"));
                var fx = root.AddComponent<TimedEffect>();
                fx.lifetime = 0.5f;
                fx.rise = 1.5f;
            })
            { Pooled = true },
            hasShells = p.hasShells,
        };
    }

    /// <summary>How long the new level stays in view after an upgrade.</summary>
    public const float LevelUpTime = 1.1f;

    /// <summary>
    /// The parts end one after another: flash 0.22 s, beam 0.35 s, ring 0.4 s, level text 1.1 s.
    /// The root must live at least as long as the text, so both use LevelUpTime.
    /// </summary>
    static void BuildLevelUp(SceneObject root)
    {
        // on real time: the upgrade screen may stand over a stopped game
        static TimedEffect Fx(SceneObject o, float lifetime, float grow = 0, float rise = 0)
        {
            var fx = o.AddComponent<TimedEffect>();
            (fx.lifetime, fx.grow, fx.rise, fx.unscaled) = (lifetime, grow, rise, true);
            return fx;
        }
        var gold = Color.Hex("#FFD54A");
        var flash = Visuals.Part(root, "flash", PrimitiveMesh.Sphere, new Vector3(0, 0.4f, 0), new Vector3(1.4f), Color.Hex("#FFF8DC").WithAlpha(0.8f));
        flash.GetComponent<MeshRenderer>()!.emission = 1f;
        // Adds 9 x 0.22 = 1.98, so the flash swells from 1.4 to about 3.4 before it goes.
        Fx(flash, 0.22f, grow: 9f);
        var ring = Visuals.Part(root, "ring", PrimitiveMesh.Cylinder, new Vector3(0, -H + 0.2f, 0), new Vector3(1.6f, 0.05f, 1.6f), gold.WithAlpha(0.75f));
        ring.GetComponent<MeshRenderer>()!.emission = 0.9f;
        Fx(ring, 0.4f, grow: 4f);
        var beam = Visuals.Part(root, "beam", PrimitiveMesh.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.9f, 3f, 0.9f), gold.WithAlpha(0.45f));
        beam.GetComponent<MeshRenderer>()!.emission = 1f;
        Fx(beam, 0.35f, rise: 4f);
        // The text mesh gets no text here, because one template serves all levels; the new level
        // has to be written to this child after spawning.
        var level = Visuals.Empty(root, "level", new Vector3(0, 1.2f, 1.6f));
        level.Attach(new TextMesh { fontSize = 0.75f, color = gold, facing = TextFacing.Camera, alwaysOnTop = true, keepOnScreen = true });
        // Fx returns the component so that drift, which it takes no argument for, can be set here;
        // 1.6 x 1.1 s moves the text about 1.76 units along z.
        Fx(level, LevelUpTime, grow: 0.25f).drift = new Vector3(0, 0, 1.6f); // up the screen, clear of the ring
        Fx(root, LevelUpTime);
    }

    // ---- the turret ----

    /// <summary>The turret's name: its height and widest line, in world units.</summary>
    internal const float LabelSize = 0.52f, LabelWidth = 2.05f;
    /// <summary>The least size of the turret's name on the screen, in pixels (capitals of some 12).</summary>
    internal const float LabelPixels = 17f;

    static TextMesh NameLabel(Color color) => new()
    {
        fontSize = LabelSize, color = color, facing = TextFacing.Camera, maxWidth = LabelWidth, narrowest = 0.72f, keepOnScreen = true, alwaysOnTop = true,
        // seen from afar (the far end of a match, a window not tall) the name grows as far as the gap between two pads allows
        minPixels = LabelPixels,
    };

    static void BuildTurret(SceneObject root, projectile[] records, float dragSensitivity, CameraShake? shake)
    {
        var a = new projectileActor
        {
            bombList = records,
            drag_sensitivity = dragSensitivity,
            rapidFireDelay = RapidFireDelay,
            CameraShakeCaller = shake,
            Torque = false,
            Tor_min = 0f,
            Tor_max = 0f,
            MinorRotate = true,
        };
        var muzzle = new Vector3(0, 0.1f, 1.9f);
        a.spawnLocator = Visuals.Empty(root, "spawnLocator", muzzle).transform;
        a.spawnLocatorMuzzleFlare = Visuals.Empty(root, "spawnLocatorMuzzleFlare", muzzle).transform;
        a.shellLocator = Visuals.Empty(root, "shellLocator", new Vector3(0.55f, 0.25f, 0.1f), new Vector3(0, 90, 0)).transform;
        a.shotgunLocator = new Transform[TurretCatalog.MaxPellets];
        for (int i = 0; i < a.shotgunLocator.Length; i++)
        {
            float yaw = -15f + 30f * i / (a.shotgunLocator.Length - 1);
            a.shotgunLocator[i] = Visuals.Empty(root, $"shotgunLocator_{i}", muzzle, new Vector3(0, yaw, 0)).transform;
        }
        // the shadow first: of two labels alike the one made first is drawn first
        var shadow = Visuals.Empty(root, "label_shadow", new LabelFollowsModel().offset).Attach(NameLabel(Color.black.WithAlpha(0.85f)));
        var label = Visuals.Empty(root, "label", new LabelFollowsModel().offset);
        // no wider than the gap between two pads (2.2 apart): a long name is drawn narrower before smaller, so that it
        // reads from the far end of a match too; never cut at the edge of the view, and over the barrels of the turret
        // behind it (the view from above of the menu screens lays a warehouse turret's barrels over the front row's names)
        label.Attach(NameLabel(Color.white));
        label.Attach(new LabelFollowsModel { turret = a, shadow = shadow });
        a.UiText = label;
        root.Attach(a);
    }

    // ---- skins ----

    Template MakeSkin(int type)
    {
        var look = Catalog.FamilyOf(type)!.Value;
        // A full family of five uses its own levels; a shorter one is shifted by 3, so its first
        // type looks like level 4 and its second like level 5. A third would give 6, which
        // BuildSkin clamps to 5.
        int level = look.Family.types!.Length == 5 ? look.Level : 3 + look.Level; // the prototypes look like levels 4 and 5
        var family = look.Family;
        return new Template($"skin_{type}", root => BuildSkin(root, family, level));
    }

    static readonly Color Pedestal = Color.Hex("#1E232B");
    /// <summary>
    /// One colour per level, read at level - 1; its length and the clamp to 1..5 in BuildSkin must
    /// change together.
    /// </summary>
    static readonly Color[] Trim = { Color.Hex("#9AA3AE"), Color.Hex("#C9D1DB"), Color.Hex("#E6EDF5"), Color.Hex("#F2F2FF"), Color.Hex("#FFC83D") };

    static void BuildSkin(SceneObject root, FamilyData family, int level)
    {
        level = Math.Clamp(level, 1, 5);
        // The common scale of the model: 1.07 at level 1, 1.55 at level 5.
        float s = 0.95f + 0.12f * level;
        var body = Color.Hex(family.body!);
        var accent = Color.Hex(family.accent!);
        var trim = Trim[level - 1];
        // The results are ignored because Validate has already refused families whose shape names
        // do not parse.
        Visuals.TryShape(family.@base, out var baseShape);
        Visuals.TryShape(family.barrel, out var barrelShape);

        // the only child: the model (shown at the menu, hidden off the firing mounts outside it)
        var model = Visuals.Empty(root, "model", Vector3.Zero);
        Visuals.Part(model, "pedestal", PrimitiveMesh.Cylinder, new Vector3(0, -H + 0.3f, 0), new Vector3(1.2f * s, 0.6f, 1.2f * s), Pedestal);
        Visuals.Part(model, "body", baseShape, Vector3.Zero, new Vector3(1.0f * s, 0.7f * s, 1.0f * s), body);

        // Levels 1 to 5 give 1, 1, 2, 2 and 3 barrels.
        int barrels = level switch { 1 or 2 => 1, 3 or 4 => 2, _ => 3 };
        float length = (0.9f + 0.15f * level) * s;
        float thick = (barrelShape == PrimitiveMesh.Cube ? 0.2f : 0.26f) * s;
        for (int i = 0; i < barrels; i++)
        {
            // Centres the row on the model: two barrels stand at -0.15s and 0.15s, three at -0.3s,
            // 0 and 0.3s.
            float x = (i - (barrels - 1) * 0.5f) * 0.3f * s;
            var pos = new Vector3(x, 0.1f * s, 0.35f * s + length * 0.5f);
            // A cube is stretched along z and needs no turn; other shapes are stretched along y
            // and then tipped 90 degrees about x to point forward. Scale and euler must therefore
            // switch on the same test.
            var scale = barrelShape == PrimitiveMesh.Cube ? new Vector3(thick, thick * 1.6f, length) : new Vector3(thick, length, thick);
            var euler = barrelShape == PrimitiveMesh.Cube ? (Vector3?)null : new Vector3(90, 0, 0);
            Visuals.Part(model, $"barrel_{i}", barrelShape, pos, scale, accent, euler);
            // pos is the barrel's middle, so half a length further on is its front end.
            if (level == 5)
                Visuals.Part(model, $"muzzlering_{i}", PrimitiveMesh.Cylinder, pos + new Vector3(0, 0, length * 0.5f),
                    new Vector3(thick * 1.5f, 0.06f, thick * 1.5f), trim, new Vector3(90, 0, 0));
        }
        // From here on the parts add up: each level keeps what the lower ones have and gains its
        // own.
        if (level >= 2)
            Visuals.Part(model, "ring", PrimitiveMesh.Cylinder, new Vector3(0, -0.3f * s, 0), new Vector3(1.25f * s, 0.1f, 1.25f * s), trim);
        if (level >= 3)
        {
            Visuals.Part(model, "fin_left", PrimitiveMesh.Cube, new Vector3(-0.6f * s, 0, -0.1f * s), new Vector3(0.12f, 0.4f * s, 0.6f * s), accent);
            Visuals.Part(model, "fin_right", PrimitiveMesh.Cube, new Vector3(0.6f * s, 0, -0.1f * s), new Vector3(0.12f, 0.4f * s, 0.6f * s), accent);
        }
        if (level >= 4)
            Visuals.Part(model, "dome", PrimitiveMesh.Sphere, new Vector3(0, 0.38f * s, -0.15f * s), new Vector3(0.32f * s), accent);
        if (level >= 5)
            Visuals.Part(model, "antenna", PrimitiveMesh.Cube, new Vector3(0.25f * s, 0.8f * s, -0.35f * s), new Vector3(0.05f, 0.7f * s, 0.05f), trim);
        // One pip per look level, centred on the model: level 3 puts them at -0.16, 0 and 0.16.
        // Because of the shift in MakeSkin, the first type of a short family shows four.
        for (int i = 0; i < level; i++)
            Visuals.Part(model, $"pip_{i}", PrimitiveMesh.Cube, new Vector3((i - (level - 1) * 0.5f) * 0.16f, 0.15f * s, -0.55f * s), new Vector3(0.1f), trim);

        // A child of the model rather than of the root, so it is shown and hidden along with the
        // turret.
        Visuals.Part(model, "shadow", PrimitiveMesh.Cylinder, new Vector3(0, -H + 0.11f, 0), new Vector3(1.5f * s, 0.01f, 1.5f * s), Color.black.WithAlpha(0.35f));
    }
}
