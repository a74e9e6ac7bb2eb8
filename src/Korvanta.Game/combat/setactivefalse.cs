using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Hides its object, shows its first child and hides its second; bound to an animation event of the content.</summary>
public class setactivefalse : Component
{
    public void SetActiveFalse()
    {
        gameObject.SetActive(false);
        var t = transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(true);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(false);
    }
}
