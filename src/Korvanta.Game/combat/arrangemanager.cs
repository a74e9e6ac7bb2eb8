using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The level track: on every physics step it slides the running level and the endless pieces
/// toward the turrets, and when no number block is left it ends a numbered level as won or loads
/// the next endless piece at once.
/// </summary>
public class arrangemanager : Component
{
    public Template[] levels = Array.Empty<Template>();
    public SceneObject? current_level;
    public List<SceneObject> endlessmode_newlevel = new();
    /// <summary>World units per second.</summary>
    public float speed = 1f;
    public SceneObject? endlessmode_tempanchor;

    protected override void OnFixedStep()
    {
        var step = -MathX.Forward * (World.Time.fixedDeltaTime * speed);
        if (current_level is not null && current_level.Exists) current_level.transform.Translate(step);
        foreach (var piece in endlessmode_newlevel)
            if (piece is not null && piece.Exists) piece.transform.Translate(step);

        var gm = gamemanager.GM;
        if (!gm.inlevel) return;

        if (World.FindWithTag(spawner.Tag) is not null)
        {
            // fixed log text
            Log.Debug("found");
            return;
        }
        // fixed log text
        Log.Debug("end");
        if (!gm.inendless)
        {
            gm.Winlevel_Calculate_Panel();
            return;
        }
        if (endlessmode_tempanchor is not null) SceneObject.Destroy(endlessmode_tempanchor);
        gm.Endless_Reload();
    }

    /// <summary>Meanwhile the next endless piece is built ahead, a few objects a frame.</summary>
    protected override void OnFrame() => gamemanager.GM.BuildNextPiece();

    /// <summary>The level track component on the game state's track object.</summary>
    public static arrangemanager? Of(gamemanager gm) => gm.arrangemanager?.GetComponent<arrangemanager>();
}
