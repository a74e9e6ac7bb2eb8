/*
 * Gives a number block its wall behaviour through partial methods that the block's start, colour,
 * flash and break code calls. Apart from the burst, each looks for a pvp_spawner on the same
 * object, so an ordinary block passes through with its values untouched or is simply destroyed.
 * The burst makes no such check, because its caller runs it only for walls.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

// A PVP wall is a number block: its number is the wall strength written in its side's wall label.
public partial class spawner
{
    /// <summary>How much higher than a block's a wall's number stands.</summary>
    public const float WallLabelExtraLift = 2.5f;

    partial void PvpWallStart(ref int number, ref float labelLift)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) return;
        var gm = gamemanager.GM;
        var text = GameUi.GetText(wall.isenemy ? gm.UI_wall_enemy : gm.UI_wall);
        // Only plain digits parse: "1200" gives 1200, while "1,200", "-5" or an empty label gives
        // 0, and a wall at 0 breaks on its next physics step.
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number))
        {
            Log.Warning($"the {(wall.isenemy ? "opponent's" : "player's")} wall label reads \"{text}\", not a number; the wall starts at 0");
            number = 0;
        }
        labelLift += WallLabelExtraLift;
    }

    /// <summary>
    /// Reached during a match by any block whose number has run out; a wall reports to the game
    /// manager first and is destroyed after that.
    /// </summary>
    partial void PvpWallBroken()
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) SceneObject.Destroy(gameObject);
        else wall.Caculate_pvp();
    }

    /// <summary>The chunks a broken wall bursts into besides the fragments every block leaves.</summary>
    public const int WallChunks = 24;

    partial void PvpWallBurst()
    {
        var at = transform.position;
        float width = _body is null ? 1f : MathF.Abs(_body.lossyScale.X);
        float height = _body is null ? 1f : MathF.Abs(_body.lossyScale.Y);
        var centre = _body?.position ?? at;
        var colour = _colour;
        if (frag is not null)
            for (int i = 0; i < WallChunks; i++)
            {
                // Spreads the chunks evenly across the width: i = 0 gives about -0.479 and i = 23
                // about 0.479, in three rows 0.3 of the height apart.
                float x = (i + 0.5f) / WallChunks - 0.5f;
                var chunk = World.Instantiate(frag, centre + new Vector3(x * width, (i % 3 - 1) * height * 0.3f, 0f), Quaternion.Identity, null);
                chunk.transform.localScale *= 1.6f;
                if (chunk.GetComponent<MeshRenderer>() is { } r) r.color = i % 4 == 0 ? Color.Lerp(colour, Color.white, 0.5f) : colour;
                if (chunk.GetComponent<fx_motion>() is { } motion) motion.unscaled = true;
            }
        foreach (var (template, place, tint) in new[] { (breakflash, centre, Color.Lerp(colour, Color.white, 0.45f)), (breakring, new Vector3(at.X, 0.08f, at.Z), colour) })
        {
            if (template is null) continue;
            var o = Burst(template, place, tint, width * (template == breakflash ? 0.3f : 0.5f));
            if (o.GetComponent<fx_motion>() is { } motion) motion.unscaled = true;
        }
        gamemanager.GM?.maincam?.transform.parent?.gameObject.GetComponent<CameraShake>()?.ShakeForBreak();
        CombatSounds.Play(CombatSounds.WallBurst);
    }

    partial void PvpWallColor(ref Color colour)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is not null) colour = wall.SideColor;
    }

    partial void PvpWallFlash(ref Color flash)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) return;
        var c = wall.SideColor;
        // Moves each channel 55% of the way to white and keeps alpha: 0.2 becomes 0.64, and 1
        // stays 1.
        flash = new Color(c.r + (1 - c.r) * 0.55f, c.g + (1 - c.g) * 0.55f, c.b + (1 - c.b) * 0.55f, c.a);
    }
}
