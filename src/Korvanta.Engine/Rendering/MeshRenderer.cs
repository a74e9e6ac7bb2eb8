namespace Korvanta.Engine;

/// <summary>
/// The unit primitives a <see cref="MeshRenderer"/> draws, scaled by the object's transform:
/// cube 1×1×1 and sphere of diameter 1 centred on the origin; cylinder, capsule and cone of
/// diameter 1 and height 1 standing on y from -0.5 to 0.5 (the cone's tip at +0.5); plane 1×1 in
/// x and z facing +y.
/// </summary>
public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// Draws a primitive mesh at the object's world matrix in a lit colour (ambient + diffuse +
/// specular from <see cref="RenderSettings"/>). Transparent renderers (or a colour alpha below 1)
/// are drawn after the opaque ones, farthest first.
/// </summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Color color = Color.white;
    Color IColorTarget.color { get => color; set => color = value; }
    public bool transparent;
    /// <summary>Extra unlit glow, 0..1: 1 draws the colour at full strength whatever the light.</summary>
    public float emission;
    /// <summary>Shininess of the specular highlight (0 = none).</summary>
    public float specular = 0.35f;
    /// <summary>Kept for scenes that set it; the renderer draws no shadows.</summary>
    public bool castsShadow = true;

    public bool IsTransparent => transparent || color.a < 0.999f;
}

/// <summary>How world-space text is turned.</summary>
public enum TextFacing
{
    /// <summary>Always faces the camera (a billboard), upright.</summary>
    Camera,
    /// <summary>Lies in the object's local x–y plane, read from the object's -z side (looking along its +z).
    /// An object rotated by Euler (90, 0, 0) lays it flat, read from above.</summary>
    Transform,
}

/// <summary>
/// Text in the 3D world (the number on a block): <see cref="fontSize"/> is the line height in
/// world units (before the object's scale); lines break at "\n".
/// </summary>
public sealed class TextMesh : Component, IColorTarget
{
    public string text = "";
    public float fontSize = 0.5f;
    public Color color = Color.white;
    Color IColorTarget.color { get => color; set => color = value; }
    public TextAlign alignment = TextAlign.MiddleCenter;
    public TextFacing facing = TextFacing.Transform;
    public bool bold = true;
    /// <summary>Drawn over the scene's meshes regardless of depth (a label that must not hide inside its block).</summary>
    public bool alwaysOnTop;
    /// <summary>The widest a line may be, in world units before scale (0: any width); a longer line is drawn narrower, then smaller.</summary>
    public float maxWidth;
    /// <summary>How narrow (a share of its width, 1: not at all) a line too wide for <see cref="maxWidth"/> may be drawn before it is drawn smaller.</summary>
    public float narrowest = 1f;
    /// <summary>The least size in screen pixels a line is drawn at (0: its size in the world, however far); a line so grown still keeps to <see cref="maxWidth"/>.</summary>
    public float minPixels;
    /// <summary>Moved sideways as far as needed for the whole line to stay inside the view (a label near the edge).</summary>
    public bool keepOnScreen;
}

/// <summary>The scene-wide light: one directional light and an ambient term.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.42f, 0.44f, 0.5f);
    /// <summary>The direction the light travels (from the light toward the scene).</summary>
    public static Vector3 lightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public static Color lightColor { get; set; } = new(0.75f, 0.73f, 0.68f);

    public static void Reset()
    {
        ambientLight = new(0.42f, 0.44f, 0.5f);
        lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        lightColor = new(0.75f, 0.73f, 0.68f);
    }
}
