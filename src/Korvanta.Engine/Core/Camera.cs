namespace Korvanta.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera looking along its object's forward (+z). Screen points are pixels with the origin at
/// the bottom-left; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the vertical size of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Rgb(30, 30, 40);

    /// <summary>The scene's main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.Current;
            var tagged = w.FindWithTag("MainCamera");
            var cam = tagged?.GetComponent<Camera>();
            if (cam is not null && cam.isActiveAndEnabled) return cam;
            foreach (var c in w.FindComponents<Camera>()) if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    public float pixelWidth => World.Screen.width;
    public float pixelHeight => World.Screen.height;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;

    float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Direction in camera space (z = 1) or offset (orthographic) of a screen point.</summary>
    Vector3 CameraSpace(Vector2 screen, float depth)
    {
        float nx = pixelWidth <= 0 ? 0 : 2f * screen.X / pixelWidth - 1f;
        float ny = pixelHeight <= 0 ? 0 : 2f * screen.Y / pixelHeight - 1f;
        if (orthographic) return new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, depth);
        return new Vector3(nx * TanHalf * aspect * depth, ny * TanHalf * depth, depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = CameraSpace(new Vector2(screen.X, screen.Y), screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * TanHalf * aspect);
            ny = local.Y / (z * TanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, local.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (orthographic)
        {
            var o = ScreenToWorldPoint(new Vector3(screen, 0));
            return new Ray(o, transform.forward);
        }
        var dir = Vector3.Transform(Vector3.Normalize(CameraSpace(screen, 1f)), transform.rotation);
        return new Ray(transform.position, dir);
    }
}
