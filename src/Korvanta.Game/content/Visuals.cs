using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>Builds the visible parts of authored content.</summary>
public static class Visuals
{
    public static string ShapeNames => string.Join(", ", Enum.GetNames<PrimitiveMesh>());

    public static bool TryShape(string? name, out PrimitiveMesh shape) => Enum.TryParse(name, ignoreCase: false, out shape) && Enum.IsDefined(shape) && !int.TryParse(name, out _);

    /// <summary>A child object showing a primitive at a local position, scale and rotation.</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveMesh shape, Vector3 localPosition, Vector3 scale, Color color, Vector3? euler = null)
    {
        var o = new SceneObject(parent.World, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        o.transform.localScale = scale;
        if (euler is { } e) o.transform.localRotation = MathX.Euler(e);
        o.Attach(new MeshRenderer { mesh = shape, color = color });
        return o;
    }

    /// <summary>An empty child object at a local position.</summary>
    public static SceneObject Empty(SceneObject parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        var o = new SceneObject(parent.World, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        if (euler is { } e) o.transform.localRotation = MathX.Euler(e);
        return o;
    }
}
