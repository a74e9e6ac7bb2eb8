using Korvanta.Engine;

namespace Korvanta.Game.Content;

// The camera, the ground, the lines, the mounts and the level parent.
public static partial class GameScene
{
    static void AddCamera(SceneContext scene)
    {
        var c = scene.Layout.camera!;
        var rig = scene.Root("CameraRig", c.position!.Vector);
        rig.transform.LookAt(c.lookAt!.Vector);
        var camObj = scene.Child(rig, "Main Camera");
        // found by its tag, the main camera is a look-up, not a walk through every object in the scene
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = c.fieldOfView;
        cam.farClipPlane = 400f;
        cam.backgroundColor = Color.Hex("#161B24");
        scene.Camera = cam;

        // the shake jiggles the camera inside its rig
        // in real time: a PVP wall's burst shakes on while the match's end stops game time
        var animator = new Animator { updateMode = AnimatorUpdateMode.Unscaled };
        animator.AddState("idle", new AnimationClip("idle", 0f));
        var shake = new AnimationClip("shake", 0.18f).Track(new AnimationTrack(TrackProperty.LocalPosition, "Main Camera")
            .Key(0f, Vector3.Zero).Key(0.04f, new Vector3(0.12f, 0.05f, 0)).Key(0.08f, new Vector3(-0.1f, -0.04f, 0))
            .Key(0.13f, new Vector3(0.05f, 0.02f, 0)).Key(0.18f, Vector3.Zero));
        animator.AddState("shake", shake, next: "idle");
        animator.BindTrigger("CameraShakeTrigger", "shake");
        // a boss breaking: wider and longer, dying away
        var big = new AnimationClip("breakshake", CameraShake.BreakShakeSeconds).Track(new AnimationTrack(TrackProperty.LocalPosition, "Main Camera")
            .Key(0f, Vector3.Zero).Key(0.04f, new Vector3(0.45f, 0.2f, 0)).Key(0.09f, new Vector3(-0.4f, -0.16f, 0))
            .Key(0.15f, new Vector3(0.25f, 0.1f, 0)).Key(0.22f, new Vector3(-0.12f, -0.05f, 0)).Key(0.29f, new Vector3(0.05f, 0.02f, 0))
            .Key(CameraShake.BreakShakeSeconds, Vector3.Zero));
        animator.AddState("breakshake", big, next: "idle");
        animator.BindTrigger(CameraShake.BreakShakeTrigger, "breakshake");
        // a block breaking: a short knock, more up and down than a shot's
        const float tap = CameraShake.BlockShakeSeconds;
        var knock = new AnimationClip("blockshake", tap).Track(new AnimationTrack(TrackProperty.LocalPosition, "Main Camera")
            .Key(0f, Vector3.Zero).Key(tap * 0.25f, new Vector3(-0.1f, 0.16f, 0)).Key(tap * 0.55f, new Vector3(0.07f, -0.1f, 0))
            .Key(tap * 0.8f, new Vector3(-0.02f, 0.04f, 0)).Key(tap, Vector3.Zero));
        animator.AddState("blockshake", knock, next: "idle");
        animator.BindTrigger(CameraShake.BlockShakeTrigger, "blockshake");
        rig.Attach(animator);
        scene.CameraShake = rig.Attach(new CameraShake { CamerShakeAnimator = animator });
    }

    static readonly Color FiringMount = Color.Hex("#4F6A8F");
    static readonly Color WarehouseMount = Color.Hex("#3A4556");
    static readonly Color UpgradeMount = Color.Hex("#3FAE6B");
    static readonly Color DeleteMount = Color.Hex("#C8463D");

    static void AddField(SceneContext scene)
    {
        var l = scene.Layout;
        var g = l.ground!;
        var ground = scene.Root("ground", new Vector3(0, -0.01f, g.centerZ));
        Visuals.Part(ground, "surface", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(g.width, 1, g.length), Color.Hex(g.color!));

        AddArena(scene, g);

        var danger = scene.Root("dangerline", new Vector3(0, 0.02f, WorldLayout.DangerLineZ));
        Visuals.Part(danger, "line", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(g.width, 0.02f, 0.08f), Color.Hex("#E0B040").WithAlpha(0.6f));
        var over = scene.Root("gameoverline", new Vector3(0, 0.03f, WorldLayout.GameOverLineZ));
        Visuals.Part(over, "line", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(g.width, 0.03f, 0.15f), Color.Hex("#E04040"));
        // The line starts hidden; AddManagers hands it to the game state as gm.gameoverline.
        over.SetActive(false);

        var mounts = scene.Root("mounts");
        foreach (var m in l.Mounts)
        {
            // Children are added in the order of l.Mounts, and Mounts reads them back by child
            // index. Index and slot agree as long as the layout lists its mounts by slot, from 0
            // and without gaps.
            var mount = scene.Child(mounts, $"mount_{m.slot}");
            mount.transform.position = new Vector3(m.x, 0, m.z);
            // The last arm catches any role not named above it, so a new role would look like the
            // delete pad until it gets an arm of its own.
            var (color, size) = WorldLayout.RoleOf(m.slot) switch
            {
                "firing" => (FiringMount, 1.7f),
                "warehouse" => (WarehouseMount, 1.6f),
                "upgrade" => (UpgradeMount, 1.9f),
                _ => (DeleteMount, 1.9f),
            };
            Visuals.Part(mount, "plate", PrimitiveMesh.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(size, 0.1f, size), color);
        }

        scene.Root("levelparent", l.levelSpawn!.Vector);
    }

    static readonly Color ArenaFloor = Color.Hex("#141A26"), ArenaWall = Color.Hex("#33405A"), ArenaEdge = Color.Hex("#5CC8FF");
    static readonly Color ArenaStripe = Color.Hex("#323D52"), ArenaHorizon = Color.Hex("#1F2A40"), ArenaGlow = Color.Hex("#FF9F4A");

    /// <summary>
    /// Where the field lies: a darker floor around it, raised walls with a lit edge along both sides,
    /// faint stripes across the lane that show its depth, and a far wall with a glowing rim at the horizon.
    /// Nothing here collides: the field's rules are the ground's alone.
    /// </summary>
    static void AddArena(SceneContext scene, GroundData g)
    {
        // The root sits at the ground's centre, so the z offsets of the parts below run from
        // -g.length / 2 at the near end to +g.length / 2 at the horizon.
        var arena = scene.Root("arena", new Vector3(0, 0, g.centerZ));
        Visuals.Part(arena, "outer_floor", PrimitiveMesh.Plane, new Vector3(0, -0.06f, 0), new Vector3(g.width * 8, 1, g.length * 4), ArenaFloor);
        float half = g.width / 2;
        foreach (int side in new[] { -1, 1 })
        {
            // The offset of 0.6 is half the wall's thickness, so its inner face meets the ground's
            // edge. With a width of 10, half is 5 and the right wall spans x 5 to 6.2. The lit
            // edge rests on the wall's top at height 1.
            Visuals.Part(arena, side < 0 ? "wall_left" : "wall_right", PrimitiveMesh.Cube, new Vector3(side * (half + 0.6f), 0.5f, 0), new Vector3(1.2f, 1f, g.length), ArenaWall);
            var edge = Visuals.Part(arena, side < 0 ? "edge_left" : "edge_right", PrimitiveMesh.Cube, new Vector3(side * (half + 0.05f), 1.02f, 0), new Vector3(0.14f, 0.04f, g.length), ArenaEdge);
            edge.GetComponent<MeshRenderer>()!.emission = 1f;
        }
        // Six stripes cut the lane into seven equal parts, leaving both ends bare. With a length
        // of 70 they lie at z -25, -15, -5, 5, 15 and 25 from the centre.
        for (int i = 1; i < 7; i++)
            Visuals.Part(arena, "stripe_" + i, PrimitiveMesh.Cube, new Vector3(0, 0.005f, -g.length / 2 + i * g.length / 7), new Vector3(g.width, 0.01f, 0.18f), ArenaStripe);
        // The far wall starts 1 unit behind the ground's end and is 6 high from the floor up. The
        // rim straddles its front face and top, so the glow shows towards the field.
        Visuals.Part(arena, "horizon", PrimitiveMesh.Cube, new Vector3(0, 3f, g.length / 2 + 1.5f), new Vector3(g.width * 4, 6f, 1f), ArenaHorizon);
        var rim = Visuals.Part(arena, "horizon_rim", PrimitiveMesh.Cube, new Vector3(0, 6.05f, g.length / 2 + 1.0f), new Vector3(g.width * 4, 0.12f, 0.3f), ArenaGlow);
        rim.GetComponent<MeshRenderer>()!.emission = 1f;
    }

    /// <summary>The scene objects of the mounts, indexed by slot.</summary>
    static SceneObject[] Mounts(SceneContext scene)
    {
        // Needs AddField to have run, since without the "mounts" root this throws. The array is as
        // long as the root has children, so anything else parented there would be taken for a
        // mount.
        var root = scene.World.Find("mounts")!;
        var list = new SceneObject[root.transform.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = root.transform.GetChild(i).gameObject;
        return list;
    }

    /// <summary>The mark on the field that shows where a dragged turret lands.</summary>
    static void AddLandingMark(SceneContext scene)
    {
        var root = scene.Root("drag_landing");
        // Only the mark starts inactive. The component sits on the root, which stays active, and
        // holds the mark to show or hide it.
        var mark = scene.Child(root, "mark", active: false);
        Visuals.Part(mark, "ring", PrimitiveMesh.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(2.1f, 0.04f, 2.1f), Look.Title.WithAlpha(0.85f));
        root.Attach(new drag_landingmark { mark = mark });
    }
}
