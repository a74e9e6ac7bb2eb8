namespace Korvanta.Engine;

/// <summary>
/// A reference to one use of an object: once that object is destroyed it stays gone, even when a pooled template
/// brings the same object back for a new use (its <see cref="SceneObject.Generation"/> has moved on). Hold one where
/// a reference outlives the object's own time (a list of blocks to break later, a target followed over many steps).
/// </summary>
public readonly record struct ObjectRef(SceneObject? Target, int Generation)
{
    public static ObjectRef Of(SceneObject? o) => new(o, o?.Generation ?? 0);

    /// <summary>The object is the use this reference was taken of, and it has not been destroyed.</summary>
    public bool Alive => Target is { } o && o.Exists && o.Generation == Generation;

    /// <summary>The object while <see cref="Alive"/>, else null.</summary>
    public SceneObject? Live => Alive ? Target : null;
}
