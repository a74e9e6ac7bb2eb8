/*
 * Checks the turret and layout data a scene is built from: the numbers, pictures and skins of the
 * built-in catalog, and what a run does when a designer's copy replaces a built-in file. The
 * catalog tests read TurretCatalog directly, while the others start a GameRun and look at what
 * reached its arrays and objects. Override tests go through WithDesignerCopy, which points the
 * static ContentFiles.Directory at a temporary folder while a callback runs, so the run has to be
 * created inside that callback. Edit produces the altered JSON from the built-in text.
 */
using System.Text.Json.Nodes;
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class ContentTests
{
    [Fact]
    public void The_built_in_turret_data_covers_every_type_and_every_upgrade_line_grows_level_by_level()
    {
        var c = TurretCatalog.Load();
        Assert.Equal(47, c.Turrets.Length);
        // A line lists the types a turret passes through, lowest level first; line[4] is read
        // below, so each needs at least five entries.
        foreach (var line in gamemanager.UpgradeLines)
        {
            // damage per second of a held fire button, main projectile and pellets together
            double Dps(int t)
            {
                var p = c.Turrets[t].projectile!;
                // The 0.05 is added to the cooldown between shots: a cooldown of 0.15 gives 1 /
                // 0.20 = 5 shots a second. Types without rapid fire count as one shot a second.
                double shots = p.rapidFire ? 1.0 / (p.rapidFireCooldown + 0.05) : 1.0;
                // Each pellet counts with the full attack beside the main projectile, so attack 4
                // with 3 pellets makes 4 * (1 + 3) = 16 a shot. The pellet count is ignored when
                // the shotgun flag is off.
                return p.number_attack * (1 + (p.shotgunBehavior ? p.shotgunPellets : 0)) * shots;
            }
            for (int i = 1; i < line.Length; i++)
            {
                // The comparison is strict, so two neighbouring levels with equal damage fail as
                // well.
                Assert.True(Dps(line[i]) > Dps(line[i - 1]), $"type {line[i]} is not stronger than {line[i - 1]}");
                Assert.True(c.Turrets[line[i]].attack > c.Turrets[line[i - 1]].attack, $"attack bar of {line[i]}");
            }
            // going to level 5 is always paid in gems, so its price is a gem price
            Assert.True(c.Turrets[line[4]].IsGem);
        }
    }

    [Fact]
    public void Every_projectile_picture_ships_with_the_program()
    {
        var c = TurretCatalog.Load();
        // Collecting the missing names, instead of asserting per file, lets one failure list them
        // all.
        var missing = c.Turrets.Select(t => t.picture!).Where(p => !File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", p))).ToArray();
        Assert.Empty(missing);
        Assert.Equal(47, c.Turrets.Select(t => t.picture).Distinct().Count());
    }

    [Fact]
    public void Every_type_has_its_own_skin_and_higher_levels_are_larger_and_more_detailed()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        Assert.Equal(47, gm.turretskins.Length);
        Assert.Equal(47, gm.turretskins.Select(s => s.Name).Distinct().Count());
        (int parts, float width) Measure(int type)
        {
            // Skins are measured on live instances, because the child objects are counted and
            // scaled on the instantiated model.
            var skin = run.World.Instantiate(gm.turretskins[type], Vector3.Zero, Quaternion.Identity, null);
            // The skin's first child must be the model and hold a child named "body"; a new skin
            // that breaks this shape fails here before it is measured.
            var model = skin.transform.GetChild(0);
            var body = model.Find("body")!;
            var result = (model.childCount, body.localScale.X);
            run.World.DestroyImmediate(skin);
            return result;
        }
        foreach (var line in gamemanager.UpgradeLines)
            for (int i = 1; i < line.Length; i++)
            {
                var (a, b) = (Measure(line[i - 1]), Measure(line[i]));
                Assert.True(b.parts > a.parts && b.width > a.width, $"skin of {line[i]} does not grow over {line[i - 1]}");
            }
    }

    [Fact]
    public void A_turret_name_shows_exactly_while_its_model_does()
    {
        using var run = GameRun.Fresh();
        run.Host.Step(3);
        // Reads the enabled flag of the name's text, not whether its object is active. The slot
        // must hold a turret, or the lookup fails.
        bool Shown(int slot) => run.TurretOn(slot)!.UiText!.GetComponent<TextMesh>()!.enabled;
        // outside the menu screens only the firing mounts show their turrets
        Assert.True(Shown(1));
        Assert.False(Shown(5));
        // The flag is set directly, with no screen opened, so the name's appearance depends on
        // this flag alone.
        run.GM.atmenu = true;
        run.Host.Step(2);
        Assert.True(Shown(5));
    }

    /// <summary>
    /// Each row breaks one field of one file and gives the text the error must contain. The
    /// "!broken" row cuts the JSON itself, so its message has a read position instead of an entry
    /// and field.
    /// </summary>
    public static TheoryData<string, string, string> BadEdits => new()
    {
        // file, edit (JSON path = value), what the log line must name
        { "turrets.json", "turrets.12.price=-3", "turrets.json: turret 12: field \"price\"" },
        { "turrets.json", "turrets.5.currency=\"ruby\"", "turrets.json: turret 5: field \"currency\"" },
        { "turrets.json", "turrets.40.attack=400", "turrets.json: turret 40: field \"attack\"" },
        { "turrets.json", "turrets.2.projectile.shotgunPellets=9", "turrets.json: turret 2: field \"projectile.shotgunPellets\"" },
        { "turrets.json", "turrets.0.nameColor=\"green\"", "turrets.json: turret 0: field \"nameColor\"" },
        { "turrets.json", "turrets.9.picture=\"../../etc/passwd.png\"", "turrets.json: turret 9: field \"picture\"" },
        { "turrets.json", "turrets.9.picture=\"/tmp/x.png\"", "turrets.json: turret 9: field \"picture\"" },
        { "turrets.json", "families.3.types=[23,20,26,29,17]", "turrets.json: families: field \"types\"" },
        { "layout.json", "mounts.7.x=-4.0", "layout.json: mount 7: field \"x/z\"" },
        { "layout.json", "mounts.15.role=\"firing\"", "layout.json: mount 15: field \"role\"" },
        { "layout.json", "camera.lookAt.z=0.0", "layout.json: camera: field \"lookAt\"" },
        { "layout.json", "!broken", "layout.json: not readable at line" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_bad_designer_copy_is_reported_by_file_entry_and_field_and_the_built_in_copy_is_used(string file, string edit, string expected)
    {
        WithDesignerCopy(file, Edit(ContentFiles.BuiltIn(file), edit), () =>
        {
            // Capturing starts before the run is created, since the error is logged while the run
            // loads its data.
            using var log = Log.Capture();
            using var run = GameRun.Fresh();
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(expected) && l.Line.Contains("using the built-in " + file));
            // Three turrets and the price 150 for type 11 are built-in values, so the run started
            // normally despite the bad copy.
            Assert.Equal(3, run.GM.PlayerTurrets().Count);
            Assert.Equal(150, run.GM.turret_price[11]);
        });
    }

    [Fact]
    public void A_valid_designer_copy_is_used()
    {
        WithDesignerCopy("turrets.json", Edit(ContentFiles.BuiltIn("turrets.json"), "turrets.11.price=77"), () =>
        {
            using var run = GameRun.Fresh();
            // The built-in price is 150, so 77 can only come from the copy.
            Assert.Equal(77, run.GM.turret_price[11]);
        });
    }

    [Fact]
    public async Task Data_files_read_ahead_of_the_scene_are_the_ones_it_is_built_from()
    {
        // read off the main thread while the window opens, then handed to the scene
        var content = await Task.Run(GameContent.Load);
        // This changes the loaded object in memory and no file, so finding 77 in the run shows
        // that it used this object and did not read the data again.
        content.Catalog.Turrets[11].price = 77;
        using var run = GameRun.WithProfile(_ => { }, options: new GameOptions { Offline = true, Content = content });
        Assert.Same(content.Layout, run.Scene.Layout);
        Assert.Equal(77, run.GM.turret_price[11]);
    }

    /// <summary>
    /// Writes one file into a new folder and makes that folder the designer directory during the
    /// callback. The setting is static and would leak into later tests, so the finally block clears
    /// it even when an assertion throws, and then deletes the folder.
    /// </summary>
    static void WithDesignerCopy(string file, string text, Action test)
    {
        var dir = TestDirectory.NewPath("content");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, file), text);
        ContentFiles.Directory = dir;
        try { test(); }
        finally
        {
            ContentFiles.Directory = null;
            TestDirectory.Delete(dir);
        }
    }

    /// <summary>Applies "a.b.3.c=json" to a JSON text, or "!broken" to cut it in half.</summary>
    static string Edit(string json, string edit)
    {
        if (edit == "!broken") return json[..(json.Length / 2)];
        // Splits at the first '=', so the value may contain more of them. The value stays raw
        // JSON, which is why string values in the edits carry their own quotes.
        var (path, value) = (edit[..edit.IndexOf('=')], edit[(edit.IndexOf('=') + 1)..]);
        var root = JsonNode.Parse(json)!;
        var parts = path.Split('.');
        JsonNode node = root;
        // Walks to the parent of the target: a numeric part indexes an array and any other part
        // names a property. "turrets.2.projectile.shotgunPellets=9" goes through turrets, entry 2
        // and projectile, and leaves shotgunPellets for the assignment below. A step that doesn't
        // exist ends in an exception.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node[i]! : node[p]!;
        var last = parts[^1];
        if (int.TryParse(last, out var k)) node[k] = JsonNode.Parse(value);
        else node[last] = JsonNode.Parse(value);
        return root.ToJsonString();
    }
}
