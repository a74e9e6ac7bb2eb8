namespace Korvanta.Engine;

/// <summary>
/// The root of a user interface. Canvas space is reference pixels (1080×1920 by default) with y up
/// and the origin at the bottom-left; the canvas object stays at the world origin with scale 1, so
/// a widget's <c>transform.position</c> is its pivot point in canvas space. The canvas is fitted
/// into the screen by a uniform scale and centred (letterboxed: bars left/right or top/bottom).
/// Canvases with a higher <see cref="sortOrder"/> are drawn later and take the pointer first.
/// A canvas below another canvas is an ordinary part of the outer one; a canvas below other
/// objects is held at the world origin all the same.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080;
    public float referenceHeight = 1920;
    public int sortOrder;

    internal int CreationIndex;
    static int _canvasCount;

    /// <summary>Screen pixels per canvas pixel.</summary>
    public float scaleFactor
    {
        get
        {
            var s = World.Screen;
            if (referenceWidth <= 0 || referenceHeight <= 0 || s.width <= 0 || s.height <= 0) return 1f;
            return MathF.Min(s.width / referenceWidth, s.height / referenceHeight);
        }
    }

    /// <summary>Screen position (pixels, origin bottom-left) of the canvas's bottom-left corner.</summary>
    public Vector2 screenOffset
    {
        get
        {
            var s = World.Screen;
            float k = scaleFactor;
            return new Vector2((s.width - referenceWidth * k) * 0.5f, (s.height - referenceHeight * k) * 0.5f);
        }
    }

    public Rect rect => new(0, 0, referenceWidth, referenceHeight);

    /// <summary>No canvas above it: it lays out and draws its own tree.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => screenOffset + canvas * scaleFactor;
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - screenOffset) / scaleFactor;

    /// <summary>A canvas rectangle in screen pixels (origin bottom-left).</summary>
    public Rect CanvasToScreen(Rect r)
    {
        float k = scaleFactor;
        var o = screenOffset;
        return new Rect(o.X + r.x * k, o.Y + r.y * k, r.width * k, r.height * k);
    }

    /// <summary>Where a world point appears on this canvas through a camera (a label over a 3D object); z is the distance in front of the camera.</summary>
    public Vector3 WorldToCanvas(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        var c = ScreenToCanvas(new Vector2(s.X, s.Y));
        return new Vector3(c.X, c.Y, s.Z);
    }

    /// <summary>Reference pixels with the origin at the TOP-left (as a designer reads a screenshot) to screen pixels bottom-left.</summary>
    public Vector2 TopLeftToScreen(Vector2 topLeft) => CanvasToScreen(new Vector2(topLeft.X, referenceHeight - topLeft.Y));

    protected internal override void OnCreate()
    {
        CreationIndex = Interlocked.Increment(ref _canvasCount);
        HoldAtOrigin();
    }

    /// <summary>Keeps the canvas object at the world origin, unturned and unscaled, so widget positions are canvas pixels.</summary>
    internal void HoldAtOrigin()
    {
        var t = transform;
        if (t.parent is null)
        {
            if (t.localPosition != Vector3.Zero) t.localPosition = Vector3.Zero;
            if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
            if (t.localScale != Vector3.One) t.localScale = Vector3.One;
            return;
        }
        if (t.position != Vector3.Zero) t.position = Vector3.Zero;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var ps = t.parent.lossyScale;
        var want = new Vector3(1 / ps.X, 1 / ps.Y, 1 / ps.Z);
        if (float.IsFinite(want.X) && float.IsFinite(want.Y) && float.IsFinite(want.Z) && t.localScale != want) t.localScale = want;
    }

    protected internal override void OnEnable() => UiSystem.Ensure(World).Register(this);
    protected internal override void OnDisable() => World.GetSystem<UiSystem>()?.Unregister(this);
}
