using Korvanta.Engine;
using Raylib_cs;
using EColor = Korvanta.Engine.Color;

namespace Korvanta.Desktop;

/// <summary>
/// What one frame shows, taken from the scene at the end of its step (<see cref="Renderer.Capture"/>) and drawn
/// from later (<see cref="Renderer.Draw(FrameSnapshot)"/>), so that the next step can change the scene while this
/// one is drawn. It holds values only: the camera, the light, the mesh instances already sorted and grouped, the
/// labels in the scene and the interface's pieces in window pixels; strings and line lists are shared with the
/// scene, which replaces them instead of changing them. Its lists and arrays are kept from frame to frame: once
/// they have grown to the scene's size, taking a frame allocates nothing.
/// </summary>
sealed class FrameSnapshot
{
    /// <summary>The game's area in the window (left, top, width, height) and the window's size, when it was taken.</summary>
    public int Vx, Vy, Vw, Vh, ScreenWidth, ScreenHeight;
    public bool HasCamera;
    public SnapshotCamera Camera;
    public EColor Background;
    /// <summary>The light in the graphics library's (mirrored) space.</summary>
    public Vector3 Ambient, LightDirection, LightColor;
    /// <summary>Opaque instances nearest first in groups of one mesh; transparent ones farthest first in runs.</summary>
    public readonly MeshBatches Opaque = new(), Transparent = new();
    /// <summary>The texts in the scene, in the scene's order.</summary>
    public readonly List<SceneLabel> Labels = new();
    /// <summary>The interface in its drawing order.</summary>
    public readonly List<UiPiece> Ui = new();
    public bool HasRing;
    public FocusRingPiece Ring;
    /// <summary>The frame of the scene it was taken from.</summary>
    public int Frame;
    /// <summary>How long taking it took (on the thread that stepped the scene).</summary>
    public double CaptureMilliseconds;
}

/// <summary>The camera as a frame saw it.</summary>
readonly record struct SnapshotCamera(Vector3 Position, Quaternion Rotation, Vector3 Forward, Vector3 Right, Vector3 Up,
    float FieldOfView, float NearClip, float FarClip, bool Orthographic, float OrthographicSize);

/// <summary>A text in the scene as a frame saw it (<see cref="TextMesh"/>).</summary>
struct SceneLabel
{
    public string Text;
    public float FontSize, MaxWidth, Narrowest, MinPixels;
    public EColor Color;
    public TextAlign Alignment;
    public TextFacing Facing;
    public bool Bold, AlwaysOnTop, KeepOnScreen;
    public Vector3 Position, LossyScale;
    public Matrix4x4 World;

    public static SceneLabel From(TextMesh t)
    {
        var tr = t.transform;
        return new SceneLabel
        {
            Text = t.text, FontSize = t.fontSize, MaxWidth = t.maxWidth, Narrowest = t.narrowest, MinPixels = t.minPixels, Color = t.color,
            Alignment = t.alignment, Facing = t.facing, Bold = t.bold, AlwaysOnTop = t.alwaysOnTop, KeepOnScreen = t.keepOnScreen,
            Position = tr.position, LossyScale = tr.lossyScale, World = tr.localToWorldMatrix,
        };
    }
}

enum UiPieceKind : byte { Image, TurnedImage, Text }

/// <summary>A window rectangle the drawing is cut to (origin top-left, whole pixels).</summary>
readonly record struct ScissorArea(int X, int Y, int Width, int Height);

/// <summary>
/// One piece of the interface as a frame saw it, in window pixels: an image (a rectangle, rounded or outlined, a
/// picture or an icon, square or turned about its pivot) or a text's laid-out lines.
/// </summary>
struct UiPiece
{
    public UiPieceKind Kind;
    /// <summary>The area it is cut to; null: the whole window.</summary>
    public ScissorArea? Clip;
    public Rectangle Rect;
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale;
    public EColor Color, OutlineColor;
    public float OutlineWidth;
    // an image
    public UiIcon Icon;
    public float CornerRadius, FillAmount, Angle;
    public string? Texture;
    public bool PreserveAspect;
    public Vector2 Pivot;
    // a text
    public List<string>? Lines;
    public float FontSize, LineSpacing;
    public bool Bold;
    public TextAlign Alignment;
    public int Caret;
}

/// <summary>The keyboard's focus ring as a frame saw it, in window pixels.</summary>
readonly record struct FocusRingPiece(ScissorArea? Clip, Rectangle Outer, float Roundness, float Thickness, float ShadeThickness, float Alpha);
