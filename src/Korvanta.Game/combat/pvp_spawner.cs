using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Marks a PVP wall: a number block whose number is a player's wall strength. The opponent's wall has <see cref="isenemy"/>.</summary>
public class pvp_spawner : Component
{
    public bool isenemy;
    /// <summary>The colours of the two sides' walls, kept through the hit flashes (scene-set).</summary>
    public Color playerColor = Color.white;
    public Color enemyColor = Color.white;
    /// <summary>How much larger than a block's the wall's number is drawn.</summary>
    public float labelScale = 3f;

    bool _labelScaled;

    public Color SideColor => isenemy ? enemyColor : playerColor;

    protected override void OnFrame()
    {
        if (_labelScaled) return;
        var label = GetComponent<spawner>()?.newtextmesh;
        if (label is null) return;
        label.transform.localScale *= labelScale;
        _labelScaled = true;
    }

    /// <summary>Called by the wall's block on every physics step in which its number is 0 or less during a match.</summary>
    public void Caculate_pvp()
    {
        var block = GetComponent<spawner>();
        if (block is null || block.number > 0) return;
        gamemanager.GM.pvp_WallBroken(this, block);
        SceneObject.Destroy(gameObject);
    }
}
