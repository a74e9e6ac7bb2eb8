/*
 * Loads the turret list from JSON, refuses inconsistent data, and tells which family and level a
 * turret type belongs to. Load hands Validate to ContentFiles.Load; the data properties are
 * nullable so that Validate can report a missing one by name, and Turrets and Families then drop
 * the null check. A type number is an index into turrets, and a type's place in its family's list
 * is its level. TurretContent builds records and skins from the result, so a rule loosened in
 * Validate can surface there as an exception.
 */
namespace Korvanta.Game.Content;

/// <summary>What one turret type fires: the editable part of its projectile record.</summary>
public sealed class ProjectileData
{
    /// <summary>How much one hit lowers a block's number.</summary>
    public int number_attack { get; set; }
    /// <summary>
    /// Lower bound of the launch force; Validate keeps 0 &lt; min &lt;= max, both finite.
    /// </summary>
    public float min { get; set; }
    public float max { get; set; }
    public bool rapidFire { get; set; }
    /// <summary>
    /// Seconds between held shots, to which TurretContent.RapidFireDelay is added: 0.12 becomes
    /// 0.17 s, which TurretFacts counts as 11 frames and shows as 5.5 SHOTS/S.
    /// </summary>
    public float rapidFireCooldown { get; set; }
    public bool shotgunBehavior { get; set; }
    /// <summary>
    /// Pellets on top of the main shot: TurretFacts shows 5 as "x6" when shotgunBehavior is set.
    /// </summary>
    public int shotgunPellets { get; set; }
    public bool hasShells { get; set; }
}

/// <summary>One turret type as the data file describes it.</summary>
public sealed class TurretData
{
    /// <summary>
    /// Optional cross-check: the array index decides the type, and a number given here must equal
    /// it.
    /// </summary>
    public int? type { get; set; }
    public string? name { get; set; }
    public int price { get; set; }
    /// <summary>"coin" or "gem".</summary>
    public string? currency { get; set; }
    /// <summary>Attack value of the upgrade panel's bar; 314 fills it.</summary>
    public int attack { get; set; }
    public string? nameColor { get; set; }
    public string? picture { get; set; }
    public ProjectileData? projectile { get; set; }

    [System.Text.Json.Serialization.JsonIgnore] public bool IsGem => currency == Currencies.Gem;
}

/// <summary>The look shared by the skins of one turret family.</summary>
public sealed class FamilyData
{
    public string? name { get; set; }
    public string? body { get; set; }
    public string? accent { get; set; }
    /// <summary>
    /// Like barrel, must name a PrimitiveMesh member in its exact case; Visuals.TryShape refuses
    /// numbers.
    /// </summary>
    public string? @base { get; set; }
    public string? barrel { get; set; }
    /// <summary>The family's turret types in level order.</summary>
    public int[]? types { get; set; }
}

/// <summary>The 47 turret types (index = type) and the turret families' looks.</summary>
public sealed class TurretCatalog
{
    public const string FileName = "turrets.json";
    public const int AttackBarFull = 314;
    /// <summary>Pellet launch points each turret carries.</summary>
    public const int MaxPellets = 6;

    public FamilyData[]? families { get; set; }
    public TurretData[]? turrets { get; set; }

    /// <summary>
    /// Usable only once Validate has passed, since the null is merely silenced here.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public TurretData[] Turrets => turrets!;
    [System.Text.Json.Serialization.JsonIgnore] public FamilyData[] Families => families!;

    public static TurretCatalog Load() => ContentFiles.Load<TurretCatalog>(FileName, Validate);

    /// <summary>The family of a type and the type's level in it (1 to 5), or null.</summary>
    public (FamilyData Family, int Index, int Level)? FamilyOf(int type)
    {
        for (int f = 0; f < Families.Length; f++)
        {
            int i = Array.IndexOf(Families[f].types!, type);
            // With types [7, 8, 9], type 8 sits at index 1 and gets level 2. Validate forbids
            // duplicates, so the first match is the only one.
            if (i >= 0) return (Families[f], f, i + 1);
        }
        // In a validated catalog only a number outside the turret list gets here.
        return null;
    }

    /// <summary>A picture is a relative .png path that stays inside the assets directory.</summary>
    static bool IsPicturePath(string? p) =>
        !string.IsNullOrWhiteSpace(p) && p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !Path.IsPathRooted(p)
        && !p.Replace('\\', '/').Split('/').Any(part => part is ".." or "");

    /// <summary>
    /// The order of the checks matters: lines after a Require dereference what it tested, so they
    /// count on it not returning when the condition is false.
    /// </summary>
    public static void Validate(TurretCatalog c, string file)
    {
        ContentFiles.Require(c.turrets is not null, file, "the file", "turrets", "is missing");
        ContentFiles.Require(c.families is not null, file, "the file", "families", "is missing");
        ContentFiles.Require(c.turrets!.Length >= gamemanager.TurretTypeCount, file, "the file", "turrets",
            $"must list {gamemanager.TurretTypeCount} turret types, not {c.turrets.Length}");
        for (int i = 0; i < c.turrets.Length; i++)
        {
            var t = c.turrets[i];
            var e = $"turret {i}";
            ContentFiles.Require(t is not null, file, e, "(entry)", "is empty");
            ContentFiles.Require(t!.type is null || t.type == i, file, e, "type", $"says {t.type}; entries are listed in type order");
            ContentFiles.Require(!string.IsNullOrWhiteSpace(t.name), file, e, "name", "is missing");
            ContentFiles.Require(t.price >= 0, file, e, "price", "must not be negative");
            ContentFiles.Require(Currencies.IsKnown(t.currency), file, e, "currency", $"must be \"coin\" or \"gem\", not \"{t.currency}\"");
            ContentFiles.Require(t.attack is >= 0 and <= AttackBarFull, file, e, "attack", $"must be 0 to {AttackBarFull}");
            // Called for its check alone; TurretContent parses the colour again when it needs it.
            ContentFiles.ParseColor(t.nameColor, file, e, "nameColor");
            ContentFiles.Require(IsPicturePath(t.picture), file, e, "picture",
                "must be a .png path inside the assets directory, like \"pictures/bullets/blaster_1.png\"");
            var p = t.projectile;
            ContentFiles.Require(p is not null, file, e, "projectile", "is missing");
            ContentFiles.Require(p!.number_attack >= 1, file, e, "projectile.number_attack", "must be at least 1");
            // NaN already fails the comparison; IsFinite is what stops infinity.
            ContentFiles.Require(p.min > 0 && float.IsFinite(p.min), file, e, "projectile.min", "must be a positive force");
            ContentFiles.Require(p.max >= p.min && float.IsFinite(p.max), file, e, "projectile.max", "must be at least min");
            ContentFiles.Require(p.rapidFireCooldown is >= 0 and < 1, file, e, "projectile.rapidFireCooldown", "must be 0 to 1 seconds");
            ContentFiles.Require(p.shotgunPellets is >= 0 and <= MaxPellets, file, e, "projectile.shotgunPellets", $"must be 0 to {MaxPellets}");
            // A pellet count without shotgunBehavior is accepted; only a shotgun with 0 pellets
            // fails here.
            ContentFiles.Require(!p.shotgunBehavior || p.shotgunPellets > 0, file, e, "projectile.shotgunPellets", "must be at least 1 for a shotgun");
        }

        // Shared by all families, so a repeated type is caught within one family as well as across
        // two.
        var seen = new HashSet<int>();
        for (int f = 0; f < c.families!.Length; f++)
        {
            var fam = c.families[f];
            var e = $"family {f}";
            ContentFiles.Require(fam is not null, file, e, "(entry)", "is empty");
            ContentFiles.Require(!string.IsNullOrWhiteSpace(fam!.name), file, e, "name", "is missing");
            ContentFiles.ParseColor(fam.body, file, e, "body");
            ContentFiles.ParseColor(fam.accent, file, e, "accent");
            ContentFiles.Require(Visuals.TryShape(fam.@base, out _), file, e, "base", $"must be one of {Visuals.ShapeNames}");
            ContentFiles.Require(Visuals.TryShape(fam.barrel, out _), file, e, "barrel", $"must be one of {Visuals.ShapeNames}");
            // The place in the list is the level, and BuildSkin has looks for levels 1 to 5 only.
            ContentFiles.Require(fam.types is { Length: > 0 and <= 5 }, file, e, "types", "must list 1 to 5 turret types");
            foreach (var t in fam.types!)
            {
                ContentFiles.Require(t >= 0 && t < c.turrets.Length, file, e, "types", $"names turret type {t}, which does not exist");
                ContentFiles.Require(seen.Add(t), file, e, "types", $"names turret type {t} a second time");
            }
        }
        // MakeSkin takes FamilyOf's value without a null test, so a type without a family would
        // throw there.
        for (int t = 0; t < c.turrets.Length; t++)
            ContentFiles.Require(seen.Contains(t), file, $"turret {t}", "(family)", "belongs to no family, so it has no skin");
        foreach (var line in gamemanager.UpgradeLines)
        {
            var fam = Array.Find(c.families, f => f.types!.SequenceEqual(line));
            ContentFiles.Require(fam is not null, file, "families", "types",
                $"must hold the upgrade line {string.Join(", ", line)} as one family in level order");
        }
    }
}
