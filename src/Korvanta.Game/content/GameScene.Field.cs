using Korvanta.Engine;

namespace Korvanta.Game;

// The camera, the ground, the lines, the mounts and the level parent.
public static partial class GameScene
{
    static void AddCamera(SceneContext scene)
    {
        var c = scene.Layout.camera!;
        var rig = scene.Root("CameraRig", c.position!.Vector);
        rig.transform.LookAt(c.lookAt!.Vector);
        var camObj = scene.Child(rig, "Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = c.fieldOfView;
        cam.farClipPlane = 300f;
        cam.backgroundColor = Color.Hex("#161B24");
        scene.Camera = cam;

        // the shake jiggles the camera inside its rig
        var animator = new Animator { updateMode = AnimatorUpdateMode.Scaled };
        animator.AddState("idle", new AnimationClip("idle", 0f));
        var shake = new AnimationClip("shake", 0.18f).Track(new AnimationTrack(TrackProperty.LocalPosition, "Main Camera")
            .Key(0f, Vector3.Zero).Key(0.04f, new Vector3(0.12f, 0.05f, 0)).Key(0.08f, new Vector3(-0.1f, -0.04f, 0))
            .Key(0.13f, new Vector3(0.05f, 0.02f, 0)).Key(0.18f, Vector3.Zero));
        animator.AddState("shake", shake, next: "idle");
        animator.BindTrigger("CameraShakeTrigger", "shake");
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

        var danger = scene.Root("dangerline", new Vector3(0, 0.02f, WorldLayout.DangerLineZ));
        Visuals.Part(danger, "line", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(g.width, 0.02f, 0.08f), Color.Hex("#E0B040").WithAlpha(0.6f));
        var over = scene.Root("gameoverline", new Vector3(0, 0.03f, WorldLayout.GameOverLineZ));
        Visuals.Part(over, "line", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(g.width, 0.03f, 0.15f), Color.Hex("#E04040"));
        over.SetActive(false);

        var mounts = scene.Root("mounts");
        foreach (var m in l.Mounts)
        {
            var mount = scene.Child(mounts, $"mount_{m.slot}");
            mount.transform.position = new Vector3(m.x, 0, m.z);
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

    /// <summary>The scene objects of the mounts, indexed by slot.</summary>
    static SceneObject[] Mounts(SceneContext scene)
    {
        var root = scene.World.Find("mounts")!;
        var list = new SceneObject[root.transform.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = root.transform.GetChild(i).gameObject;
        return list;
    }

    /// <summary>The mark on the field that shows where a dragged turret lands.</summary>
    static void AddLandingMark(SceneContext scene)
    {
        var root = scene.Root("drag_landing");
        var mark = scene.Child(root, "mark", active: false);
        Visuals.Part(mark, "ring", PrimitiveMesh.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(2.1f, 0.04f, 2.1f), Look.Title.WithAlpha(0.85f));
        root.Attach(new drag_landingmark { mark = mark });
    }
}
