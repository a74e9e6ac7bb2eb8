using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// The breakable obstacles of the levels (crates and barrels) and the sentry that clears them:
/// their templates, effects and sounds. Obstacles stand among the blocks and take the shots that
/// reach them before the blocks behind; they never count as blocks for the level's end. The sentry
/// stands beside the firing row, turns toward the nearest obstacle in range and shoots it.
/// </summary>
public sealed class FieldProps
{
    /// <summary>The tag of crates and barrels: what the sentry engages (never the blocks' tag).</summary>
    public const string BreakableTag = "Breakable";

    /// <summary>The sentry's layer: it meets the obstacles and blocks but not the floor, the walls or the shots.</summary>
    public const int SentryLayer = 9;

    /// <summary>Where the sentry stands: left of the firing row, between the mounts and the danger line.</summary>
    public static readonly Vector3 SentryPost = new(-7.2f, 0f, -21.5f);

    static readonly Vector3 GunRest = new(0, 1.2f, 1.05f);

    public const float CrateToughness = 30f, BarrelToughness = 12f;
    public const float SentryRange = 22f, SentryPower = 6f, SentryDelay = 0.45f, SentryAimingSpeed = 0.15f;

    static readonly Color CrateColor = Color.Hex("#A8743E"), CrateBand = Color.Hex("#6E4A25");
    static readonly Color BarrelColor = Color.Hex("#C8402F"), BarrelBand = Color.Hex("#F2C14E");
    static readonly Color SentryBase = Color.Hex("#3D4A63"), SentryHead = Color.Hex("#7FB2FF"), SentryBarrel = Color.Hex("#1E2636");
    static readonly Color SplinterColor = Color.Hex("#C99A5E"), FlashColor = Color.Hex("#BFE3FF"), FireColor = Color.Hex("#FF7A2F");

    public readonly Template Crate, Barrel, Sentry, Splinters, CrateBreak, BarrelBreak, MuzzleFlash, Tracer;
    readonly AudioClip _shot, _crack, _boom;

    /// <summary>The sounds of the sentry and the obstacles: its shot, a crate and a barrel breaking.</summary>
    public AudioClip[] Clips => [_shot, _crack, _boom];

    public FieldProps()
    {
        _shot = Sounds.Zap();
        _crack = Sounds.Crack();
        _boom = Sounds.Boom();
        Splinters = Burst("splinters", SplinterColor, 0.12f, 6, 0.45f);
        CrateBreak = Burst("cratebreak", SplinterColor, 0.22f, 14, 0.8f);
        BarrelBreak = new Template("barrelbreak", root =>
        {
            root.layer = CombatContent.FxLayer;
            root.transform.localScale = new Vector3(0.8f);
            Mesh(root, PrimitiveMesh.Sphere, FireColor.WithAlpha(0.85f), emission: 1f);
            root.Attach(new fx_motion { lifetime = 0.45f, endScale = 4.5f, endAlpha = 0f });
        });
        MuzzleFlash = new Template("sentryflash", root =>
        {
            root.layer = CombatContent.FxLayer;
            root.transform.localScale = new Vector3(0.35f);
            Mesh(root, PrimitiveMesh.Sphere, FlashColor.WithAlpha(0.9f), emission: 1f);
            root.Attach(new fx_motion { lifetime = 0.12f, endScale = 2.2f, endAlpha = 0f });
        });
        Tracer = new Template("sentrytracer", root =>
        {
            root.layer = CombatContent.FxLayer;
            root.transform.localScale = new Vector3(0.12f, 0.12f, 1f);
            Mesh(root, PrimitiveMesh.Cube, FlashColor.WithAlpha(0.9f), emission: 1f);
            root.Attach(new fx_motion { lifetime = 0.12f, endAlpha = 0f });
        });
        Crate = Obstacle("crate", barrel: false);
        Barrel = Obstacle("barrel", barrel: true);
        Sentry = SentryTemplate();
    }

    /// <summary>A crate or barrel standing on the field, carried by its level.</summary>
    Template Obstacle(string name, bool barrel)
    {
        var shot = _crack;
        var boom = _boom;
        var splinters = Splinters;
        var broken = barrel ? BarrelBreak : CrateBreak;
        return new Template(name, root =>
        {
            root.tag = BreakableTag;
            root.layer = CombatContent.BlockLayer;
            var look = new SceneObject(root.World, "look");
            look.transform.SetParent(root.transform, false);
            look.layer = CombatContent.BlockLayer;
            if (barrel)
            {
                look.transform.localScale = new Vector3(0.85f, 0.6f, 0.85f);
                look.transform.localPosition = new Vector3(0, 0.1f, 0);
                Mesh(look, PrimitiveMesh.Cylinder, BarrelColor, specular: 0.5f);
                var band = Child(look, "band", new Vector3(0, 0, 0), new Vector3(1.04f, 0.18f, 1.04f));
                Mesh(band, PrimitiveMesh.Cylinder, BarrelBand);
            }
            else
            {
                look.transform.localScale = new Vector3(1.0f, 1.1f, 1.0f);
                look.transform.localPosition = new Vector3(0, 0.05f, 0);
                Mesh(look, PrimitiveMesh.Cube, CrateColor, specular: 0.15f);
                Mesh(Child(look, "band", Vector3.Zero, new Vector3(1.04f, 0.22f, 1.04f)), PrimitiveMesh.Cube, CrateBand);
                Mesh(Child(look, "post", Vector3.Zero, new Vector3(0.22f, 1.04f, 1.04f)), PrimitiveMesh.Cube, CrateBand);
            }
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 0.05f, 0);
            box.size = barrel ? new Vector3(0.9f, 1.2f, 0.9f) : new Vector3(1f, 1.1f, 1f);
            // carried by the level: its body follows the level and is never pushed
            root.Attach(new RigidBody { isKinematic = true, useGravity = false });
            root.AddComponent<AudioSource>();
            root.Attach(new Actor
            {
                parameters = new ActorParameters { toughness = barrel ? BarrelToughness : CrateToughness, armor = 8f, damageFactor = 0.5f },
                VFX = new ActorFX { damageFX = splinters, deactivateFX = broken },
                SFX = new ActorAudio { destroyClip = barrel ? boom : shot },
            });
            root.AddComponent<breakableline>();
        });
    }

    Template SentryTemplate()
    {
        var flash = MuzzleFlash;
        var tracer = Tracer;
        var clip = _shot;
        return new Template("sentry", root =>
        {
            root.layer = SentryLayer;
            var pedestal = Child(root, "pedestal", new Vector3(0, 0.4f, 0), new Vector3(1.9f, 0.8f, 1.9f));
            Mesh(pedestal, PrimitiveMesh.Cylinder, SentryBase, specular: 0.4f);
            var head = Child(root, "head", new Vector3(0, 1.2f, 0), new Vector3(1.45f, 0.9f, 1.45f));
            Mesh(head, PrimitiveMesh.Sphere, SentryHead, specular: 0.7f, emission: 0.15f);
            var gun = Child(root, "gun", GunRest, new Vector3(0.34f, 0.34f, 1.5f));
            Mesh(gun, PrimitiveMesh.Cube, SentryBarrel, specular: 0.6f);
            var muzzle = new SceneObject(root.World, "muzzle");
            muzzle.transform.SetParent(root.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 1.2f, 1.8f);
            foreach (var o in new[] { pedestal, head, gun, muzzle }) o.layer = SentryLayer;

            root.Attach(new RigidBody { useGravity = false, mass = 1f, angularDrag = 4f, maxAngularVelocity = 5f });
            root.AddComponent<SphereCollider>();
            root.AddComponent<BoxCollider>();
            root.AddComponent<AudioSource>().volume = 0.6f;
            var recoil = new Animator();
            var track = new AnimationTrack(TrackProperty.LocalPosition, "gun");
            recoil.AddState("idle", new AnimationClip("idle", 0f).Track(new AnimationTrack(TrackProperty.LocalPosition, "gun").Key(0f, GunRest)));
            recoil.AddState("shot", new AnimationClip("shot", 0.18f).Track(track.Key(0f, GunRest - new Vector3(0, 0, 0.35f)).Key(0.18f, GunRest)), next: "idle");
            recoil.BindTrigger(Turret.ShotTrigger, "shot");
            root.Attach(recoil);
            root.Attach(new Turret
            {
                parameters = new TurretParameters { radius = SentryRange, power = SentryPower, ShootingDelay = SentryDelay },
                targeting = new TurretTargeting { aimingSpeed = SentryAimingSpeed, tagsToFire = [BreakableTag] },
                VFX = new TurretFX { muzzle = muzzle.transform, shotFX = flash, tracer = tracer },
                SFX = new TurretAudio { shotClip = clip },
            });
        });
    }

    /// <summary>The sentry's layer meets only what it is for: the obstacles (and blocks) on the field.</summary>
    public static void SetUpLayers(World world)
    {
        for (int layer = 0; layer < 32; layer++)
            if (layer != CombatContent.BlockLayer) world.Physics.IgnoreLayerCollision(SentryLayer, layer);
    }

    static Template Burst(string name, Color color, float size, int pieces, float lifetime) => new(name, root =>
    {
        root.layer = CombatContent.FxLayer;
        for (int i = 0; i < pieces; i++)
        {
            var piece = Child(root, "piece", Vector3.Zero, new Vector3(size));
            piece.layer = CombatContent.FxLayer;
            Mesh(piece, PrimitiveMesh.Cube, color);
            piece.Attach(new fx_motion { lifetime = lifetime, burst = 6f, gravity = 14f, spin = 600f, endScale = 0.2f, endAlpha = 0f, floorY = 0.1f });
        }
    });

    static SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(parent.World, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        return o;
    }

    static void Mesh(SceneObject o, PrimitiveMesh mesh, Color color, float emission = 0f, float specular = 0.35f) =>
        CombatContent.Mesh(o, mesh, color, emission, specular);

    /// <summary>The sentry's and the obstacles' sounds, made when the content is built.</summary>
    static class Sounds
    {
        const int Rate = 22050;

        public static AudioClip Zap() => Make("sentryshot", 0.09f, t => MathF.Sin(2 * MathF.PI * (1600f - 9000f * t) * t) * MathF.Exp(-t * 40f));

        public static AudioClip Crack()
        {
            var random = new Random(11);
            return Make("cratebreak", 0.16f, t => (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 30f) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 180f * t)));
        }

        public static AudioClip Boom()
        {
            var random = new Random(13);
            float low = 0;
            return Make("barrelbreak", 0.35f, t =>
            {
                low += ((float)(random.NextDouble() * 2 - 1) - low) * 0.08f;
                return (1.6f * low + 0.5f * MathF.Sin(2 * MathF.PI * (90f - 120f * t) * t)) * MathF.Exp(-t * 11f);
            });
        }

        static AudioClip Make(string name, float seconds, Func<float, float> sample)
        {
            var s = new float[(int)(Rate * seconds)];
            for (int i = 0; i < s.Length; i++) s[i] = sample(i / (float)Rate);
            return new AudioClip(name, GameAudio.Limit(s), Rate);
        }
    }
}

/// <summary>An obstacle carried past the danger line crumbles there: it never reaches the turrets.</summary>
public sealed class breakableline : Component
{
    protected override void OnFixedStep()
    {
        if (transform.position.Z > spawner.DangerLineZ) return;
        var actor = GetComponent<Actor>();
        if (actor is not null && !actor.Broken) actor.ReceiveDamage(float.MaxValue, transform.position);
    }
}

/// <summary>
/// Where a level's sentry stands: when the level starts, the sentry is set up at its post beside
/// the firing row (it does not travel with the level) and it goes with the level.
/// </summary>
public sealed class sentrypost : Component
{
    public Template? sentry;
    public SceneObject? placed;

    protected override void OnStart()
    {
        if (sentry is null) return;
        placed = World.Instantiate(sentry, FieldProps.SentryPost, Quaternion.Identity, null);
    }

    protected override void OnDestroyed()
    {
        if (placed is not null) SceneObject.Destroy(placed);
    }
}
