using System.Globalization;

namespace Korvanta.Game.Content;

/// <summary>The one-line summary of a turret type that players read on the upgrade panel.</summary>
public static class TurretFacts
{
    /// <summary>Frames of 1/60 s between held shots: the firing step counts whole frames past the pause.</summary>
    static float HeldShotsPerSecond(float pause) => 60f / (MathF.Floor(pause * 60f) + 1f);

    /// <summary>"LV 2 · 5 DMG · 3.2 SHOTS/S" for a held-fire type, "LV 1 · 5 DMG · PER CLICK" for one shot a press.</summary>
    public static string Describe(TurretData t, int? level)
    {
        var p = t.projectile!;
        string damage = p.number_attack.ToString(CultureInfo.InvariantCulture) + " DMG";
        if (p.shotgunBehavior && p.shotgunPellets > 0) damage += " x" + (p.shotgunPellets + 1).ToString(CultureInfo.InvariantCulture);
        string rate = p.rapidFire
            ? HeldShotsPerSecond(p.rapidFireCooldown + TurretContent.RapidFireDelay).ToString("0.0", CultureInfo.InvariantCulture) + " SHOTS/S"
            : "PER CLICK";
        string head = level is { } l ? "LV " + l.ToString(CultureInfo.InvariantCulture) + " · " : "";
        return head + damage + " · " + rate;
    }
}
