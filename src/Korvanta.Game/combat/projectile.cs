using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>One entry of a turret's projectile list: what a turret type fires.</summary>
public sealed record class projectile
{
    /// <summary>Display name of the turret type.</summary>
    public string name = "";
    /// <summary>The projectile a shot launches (an object with a physics body).</summary>
    public Template? bombPrefab;
    /// <summary>Muzzle flash created at every shot.</summary>
    public Template? muzzleflare;
    /// <summary>Launch force of the main projectile; lower bound of a pellet's random force.</summary>
    public float min;
    /// <summary>Upper bound of a pellet's random launch force.</summary>
    public float max;
    /// <summary>Shots repeat automatically while the fire input is held.</summary>
    public bool rapidFire;
    /// <summary>Seconds between repeated shots (plus the turret's delay); also the speed bar.</summary>
    public float rapidFireCooldown;
    /// <summary>Each shot also launches pellets.</summary>
    public bool shotgunBehavior;
    public int shotgunPellets;
    /// <summary>Spent-shell effect.</summary>
    public Template? shellPrefab;
    public bool hasShells;
}
