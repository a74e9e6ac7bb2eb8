using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Removes its object; bound to an animation event of the content.</summary>
public class selfdestroy : Component
{
    public void Selfdestroy() => SceneObject.Destroy(gameObject);
}
