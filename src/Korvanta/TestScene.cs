/*
 * Builds the scene in code: camera and ground, markers, mounts, the sliding cubes, then the panel.
 * One TestSceneState ties the parts together: each SlidingBlock reads it to learn whether to move,
 * and the button and toggle report to it. It is therefore created before the cubes, and gets its
 * widget references at the end, once the panel exists. Scenes runs this with no extra cubes as
 * "test" and with 200 as "stress".
 */
using Korvanta.Engine;

namespace Korvanta;

/// <summary>
/// A scene made of engine objects only, to prove drawing, the user interface and input: ground,
/// a row of five mounts, numbered cubes sliding toward them, and a panel with a button, a toggle
/// and a fill bar.
/// </summary>
static class TestScene
{
    public static readonly Color Sky = Color.Rgb(150, 200, 240);
    public static readonly Color Ground = Color.Rgb(70, 150, 80);
    public static readonly Color PanelColor = Color.Rgb(30, 40, 90);
    public static readonly Color BlockColor = Color.Rgb(220, 60, 60);
    public static readonly Color RightMarker = Color.Rgb(255, 150, 0);

    /// <summary>
    /// The options are not read; the parameter gives the method the signature that Scenes.Named
    /// holds.
    /// </summary>
    public static void Build(World world, LaunchOptions options) => Build(world, 0);

    /// <summary>The test scene with a field of <paramref name="extraBlocks"/> more numbered cubes (a drawing load).</summary>
    public static void Build(World world, int extraBlocks)
    {
        // These settings are static and not part of the world, so they are reset before anything
        // is built.
        RenderSettings.Reset();
        var cam = new SceneObject(world, "Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.backgroundColor = Sky;
        // The camera stands behind the mounts and looks along +z, so cubes sliding toward −z come
        // at the viewer.
        cam.transform.position = new Vector3(0, 12, -25);
        cam.transform.LookAt(new Vector3(0, 0, 2));

        Mesh(world, "ground", PrimitiveMesh.Plane, Ground, new Vector3(0, 0, 5), new Vector3(14, 1, 60));
        // a marker on the right (+x) side: the screen must show it on the right
        Mesh(world, "right_marker", PrimitiveMesh.Cylinder, RightMarker, new Vector3(6.2f, 1.5f, -6), new Vector3(1, 3, 1));
        Mesh(world, "left_marker", PrimitiveMesh.Sphere, Color.Rgb(40, 90, 230), new Vector3(-6.2f, 0.8f, -6), new Vector3(1.6f, 1.6f, 1.6f));

        for (int i = 0; i < 5; i++)
        {
            // The five x positions run from -4.4 to 4.4 in steps of 2.2, centred on 0. The turret
            // below repeats the x and z so that it stands on its mount.
            var mount = Mesh(world, $"mount{i}", PrimitiveMesh.Cylinder, Color.Rgb(120, 125, 140), new Vector3(-4.4f + 2.2f * i, 0.25f, -12), new Vector3(1.8f, 0.5f, 1.8f));
            mount.tag = "Mount";
            var head = Mesh(world, $"turret{i}", PrimitiveMesh.Cone, Color.Rgb(240, 240, 250), new Vector3(-4.4f + 2.2f * i, 1.1f, -12), new Vector3(0.9f, 1.2f, 0.9f));
            head.GetComponent<MeshRenderer>()!.specular = 0.8f;
        }

        var state = new SceneObject(world, "test_state").AddComponent<TestSceneState>();
        int[] numbers = [12, 5, 30, 8, 21, 3, 17];
        for (int i = 0; i < numbers.Length; i++)
        {
            // Seven lanes, x from -4.8 to 4.8, one cube in each, with z from 4 to 31. The cubes
            // share one speed, and SlidingBlock adds 34 on a wrap, more than the 27 units they
            // span, so a wrapped cube comes back behind the last one.
            var block = Mesh(world, $"block{i}", PrimitiveMesh.Cube, BlockColor, new Vector3(-4.8f + 1.6f * (i % 7), 0.8f, 4 + 4.5f * i), new Vector3(1.6f, 1.6f, 1.6f));
            block.tag = "Target";
            block.Attach(new SlidingBlock { state = state });
            var label = new SceneObject(world, "number");
            label.transform.SetParent(block.transform, false);
            // Local units scale with the cube: 0.51 × 1.6 puts the number 0.816 above the cube's
            // centre, just clear of the top face, which would otherwise hide it. The turn about x
            // lays it flat.
            label.transform.localPosition = new Vector3(0, 0.51f, 0);
            label.transform.localRotation = MathX.Euler(90, 0, 0);
            label.Attach(new TextMesh { text = numbers[i].ToString(), fontSize = 0.55f, color = Color.white });
        }
        for (int i = 0; i < extraBlocks; i++)
        {
            // Ten cubes to a row: i = 37 gives column 7, row 3, so x = 2.75 and z = 5.3. Two
            // hundred cubes make 20 rows spanning 20.9 units, which fits in SlidingBlock's 34-unit
            // wrap without rows meeting. The column also sets the colour, and both channels stay
            // within 0 to 255 up to column 9.
            int col = i % 10, row = i / 10;
            var block = Mesh(world, $"field{i}", PrimitiveMesh.Cube, Color.Rgb(200, 70 + col * 15, 200 - col * 12), new Vector3(-4.95f + 1.1f * col, 0.45f, 2 + 1.1f * row), new Vector3(0.9f, 0.9f, 0.9f));
            block.tag = "Target";
            block.Attach(new SlidingBlock { state = state, speed = 0.5f });
            var label = new SceneObject(world, "number");
            label.transform.SetParent(block.transform, false);
            label.transform.localPosition = new Vector3(0, 0.51f, 0);
            label.transform.localRotation = MathX.Euler(90, 0, 0);
            // A fixed formula instead of random numbers, so each run shows the same labels, from 1
            // to 97: i = 20 gives 140 % 97 + 1 = 44.
            label.Attach(new TextMesh { text = (i * 7 % 97 + 1).ToString(), fontSize = 0.5f, color = Color.white });
        }
        var glow = Mesh(world, "glow", PrimitiveMesh.Sphere, Color.Rgb(255, 255, 120, 110), new Vector3(0, 3.5f, 2), new Vector3(2.5f, 2.5f, 2.5f));
        glow.GetComponent<MeshRenderer>()!.emission = 0.8f;

        var canvas = Ui.Canvas(world);
        // Offsets are taken from the named anchor with y pointing up: widgets hung from the top
        // use a negative y, the hint at the bottom a positive one.
        var panel = Ui.Image(canvas.transform, "test_panel", PanelColor, Ui.Top, new Vector2(0, -40), new Vector2(1000, 560), cornerRadius: 36);
        Ui.Text(panel.transform, "title", "Korvanta test scene", 64, Color.white, Ui.Top, new Vector2(0, -30), new Vector2(920, 80)).bold = true;
        var count = Ui.Text(panel.transform, "click_count", "Clicks: 0", 48, Color.Rgb(255, 220, 90), Ui.Top, new Vector2(0, -120), new Vector2(920, 60));
        Ui.Icon(panel.transform, "coin", UiIcon.Coin, Color.Rgb(255, 200, 40), Ui.TopLeft, new Vector2(60, -120), 60);
        Ui.Icon(panel.transform, "gem", UiIcon.Gem, Color.Rgb(90, 220, 255), Ui.TopRight, new Vector2(-60, -120), 60);
        var button = Ui.Button(panel.transform, "test_button", "Press me", Color.Rgb(60, 170, 90), Ui.Top, new Vector2(-220, -210), new Vector2(400, 130));
        // The starting value must agree with TestSceneState.moving, which also starts true,
        // because the listener added below passes on changes only.
        var toggle = Ui.Toggle(panel.transform, "test_toggle", "Blocks move", true, Ui.Top, new Vector2(240, -220), new Vector2(400, 110));
        var bar = Ui.FillBar(panel.transform, "progress", Color.Rgb(20, 24, 50), Color.Rgb(255, 200, 40), Ui.Top, new Vector2(0, -390), new Vector2(900, 44), 0);
        Ui.Text(panel.transform, "hint", "Space or left mouse: Fire1 · F11: full screen · Esc: quit", 34, Color.Rgb(200, 205, 230), Ui.Bottom, new Vector2(0, 30), new Vector2(960, 60));

        // Until these are set the fields are null, which TestSceneState allows for.
        state.countLabel = count;
        state.bar = bar;
        state.toggle = toggle;
        button.onClick.AddListener(state.OnTestButton);
        toggle.onValueChanged.AddListener(on => state.moving = on);
    }

    /// <summary>
    /// Makes one object with a MeshRenderer and returns it for the caller to tag or extend. Callers
    /// rely on that renderer when they use GetComponent with "!".
    /// </summary>
    static SceneObject Mesh(World world, string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(world, name);
        o.transform.position = position;
        o.transform.localScale = scale;
        o.Attach(new MeshRenderer { mesh = mesh, color = color });
        return o;
    }
}
