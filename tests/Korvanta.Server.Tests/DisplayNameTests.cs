/*
 * Checks the rules for display names on two levels. Theories call DisplayNames directly to test
 * which names are unfit and which the word filter refuses. Other tests send names to a running
 * test server and compare its error codes or the name it stored, among them the look-alike cases,
 * which need a second player who already holds the name. The last test starts two servers in turn
 * on one directory to see that stored name keys are rebuilt at start.
 */
namespace Korvanta.Server.Tests;

/// <summary>Names that look like a held name, names that show blank, and the word filter.</summary>
public sealed class DisplayNameTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before each test. xUnit creates a new instance of the class for every
    /// test case, so each case has its own server and names held in one can't disturb another.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The name the owner takes first; the look-alike table and the rekeying test are built around
    /// it.
    /// </summary>
    private const string Held = "Ace Pilot";

    /// <summary>Copies of "Ace Pilot" a squatter might try.</summary>
    public static readonly TheoryData<string, string> LookAlikes = new()
    {
        { "case and spaces", " ACE   pilot " },
        { "full width", "ＡＣＥ ＰＩＬＯＴ" },
        { "mathematical bold", "𝐀𝐜𝐞 𝐏𝐢𝐥𝐨𝐭" },
        { "mathematical script", "𝒜𝒸ℯ 𝒫𝒾𝓁ℴ𝓉" },
        { "circled", "Ⓐⓒⓔ Ⓟⓘⓛⓞⓣ" },
        { "superscript and modifier letters", "ᴬᶜᴱ ᴾᴵᴸᴼᵀ" },
        { "Cyrillic word", "Асе Pilot" },
        { "Cyrillic letter in a Latin word", "Ace Pilоt" },
        { "Greek letter in a Latin word", "Ace Ρilot" },
        { "digit one for l", "Ace Pi1ot" },
        { "capital I for l", "Ace PiIot" },
        { "dotless i", "Ace Pılot" },
        { "zero width space", "Ace Pi\u200Blot" },
        { "zero width joiner", "Ace\u200DPilot" },
        { "soft hyphen", "Ace Pi\u00ADlot" },
        { "variation selector", "Ace Pilot\uFE0F" },
        { "bidi override", "\u202EAce Pilot" },
        { "bidi isolate", "Ace \u2066Pilot\u2069" },
        { "tag characters", "Ace Pilot\U000E0041\U000E0042" },
        { "word joiner", "Ace\u2060 Pilot" },
        { "accented letters", "Àce Pilót" },
        { "combining accent after a letter", "Ace Pi\u0301lot" },
        { "combining diaeresis on the first letter", "A\u0308ce Pilot" },
        { "combining cedilla at the end", "Ace Pilot\u0327" },
        { "combining ring below", "Ace P\u0325ilot" },
    };

    /// <summary>
    /// The owner must take the name before the squatter tries, as a look-alike is refused for
    /// resembling a name somebody holds. Two codes are accepted: 1058 for a name too close to a
    /// held one, and 1050 for a name that is unfit by itself. The first argument serves the failure
    /// message alone. The last call shows that the owner's own key doesn't block him.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_held_name_cannot_be_taken_by_a_look_alike(string what, string variant)
    {
        var owner = await _server.NewPlayerAsync();
        await owner.OkAsync("/account/display-name", new { displayName = Held });
        var squatter = await _server.NewPlayerAsync();

        var (status, body) = await squatter.PostAsync("/account/display-name", new { displayName = variant });

        var code = body!["code"]?.GetValue<int>();
        Assert.True(code is 1058 or 1050, $"{what}: \"{variant}\" answered {(int)status} {body.ToJsonString()}");
        // The owner can still set his own name in another form of it.
        await owner.OkAsync("/account/display-name", new { displayName = "ACE PILOT" });
    }

    /// <summary>
    /// Unfit returns null for a usable name and something else for an unusable one, so no server
    /// call is needed. The cases cover characters that show nothing, names of punctuation alone,
    /// stacked accents, and words such as "Pаypal" that hide a letter of another script.
    /// </summary>
    [Theory]
    [InlineData("\u200B\u200B\u200B\u200B")]
    [InlineData("\u3164\u3164\u3164")]
    [InlineData("\uFE0F\uFE0F\uFE0F")]
    [InlineData("\U000E0041\U000E0042\U000E0043")]
    [InlineData("\u00AD\u00AD\u00AD")]
    [InlineData("   ")]
    [InlineData("\u2028abc")]
    [InlineData("Pаypal")]
    [InlineData("Ace١2")]
    [InlineData("\u2800\u2800\u2800")]
    [InlineData("\U0001D159\U0001D159\U0001D159")]
    [InlineData("a\u2800\u2800")]
    [InlineData("___")]
    [InlineData("...")]
    [InlineData("-_- !?")]
    [InlineData("\u0301\u0301\u0301")]
    [InlineData("Za\u0301\u0302\u0303lgo")]
    [InlineData("東京タワー")]
    [InlineData("Jürgen 東京")]
    [InlineData("Ace \U0001F600")]
    [InlineData("ＡＣＥ")]
    public void Names_that_show_blank_or_mix_scripts_in_a_word_are_unfit(string name) => Assert.NotNull(DisplayNames.Unfit(name));

    /// <summary>
    /// The counterpart of the test above, which keeps the rules from growing too strict. Scripts
    /// other than Latin, digits alone, an apostrophe and a symbol beside a letter word must all
    /// pass, and so must a letter typed with a separate accent.
    /// </summary>
    [Theory]
    [InlineData("Ace Pilot")]
    [InlineData("José Zoë")]
    [InlineData("Łukasz_99")]
    [InlineData("Иван Петров")]
    [InlineData("Σοφία 7")]
    [InlineData("Tiếng Việt")]
    [InlineData("Ti\u00EA\u0301ng")]
    [InlineData("O'Brien")]
    [InlineData("x-Ray.7")]
    [InlineData("007")]
    [InlineData("★ Ace ★")]
    public void Ordinary_names_in_one_script_per_word_are_fit(string name) => Assert.Null(DisplayNames.Unfit(name));

    /// <summary>
    /// Runs the filter with the default word list and the default allowed list. An allowed word
    /// excuses itself and not the rest of the name: "Grape" passes, but "Grape rapeman" is refused
    /// for its second word. Stretched letters are caught too, as in "shiiiit", while "Shiitake" has
    /// to pass.
    /// </summary>
    [Theory]
    [InlineData("Shit", true)]
    [InlineData("Big Shit", true)]
    [InlineData("sh1t", true)]
    [InlineData("5h1t", true)]
    [InlineData("$hit", true)]
    [InlineData("s.h.i.t", true)]
    [InlineData("s h i t", true)]
    [InlineData("sIut", true)]
    [InlineData("shıt", true)]
    [InlineData("shİt", true)]
    [InlineData("ＳＨＩＴ", true)]
    [InlineData("𝐬𝐡𝐢𝐭", true)]
    [InlineData("гаре", true)]
    [InlineData("Аdmin", true)]
    [InlineData("ADMlN", true)]
    [InlineData("fuckface", true)]
    [InlineData("xXshitXx", true)]
    [InlineData("BigF4ceFuck", true)]
    [InlineData("shiiiit", true)]
    [InlineData("Grape rapeman", true)]
    [InlineData("Scunthorpe cunt", true)]
    [InlineData("Grape", false)]
    [InlineData("Grapefruit", false)]
    [InlineData("Badminton", false)]
    [InlineData("Scunthorpe", false)]
    [InlineData("Shiitake", false)]
    [InlineData("Therapeutic", false)]
    [InlineData("Classic Ace", false)]
    [InlineData("a shot", false)]
    public void The_word_filter_finds_words_inside_compounds_through_folding_and_look_alikes(string name, bool refused) =>
        Assert.Equal(refused, DisplayNames.IsRefused(name, TitleOptions.DefaultWordFilter, TitleOptions.DefaultWordFilterAllowed));

    /// <summary>
    /// Replaces the default words with two short ones and keeps the default allowed list.
    /// "assassin" contains a listed word twice and still passes, while "asshat" is refused.
    /// </summary>
    [Theory]
    [InlineData("assassin", false)]
    [InlineData("cocktail", false)]
    [InlineData("Classic", true)]
    [InlineData("asshat", true)]
    [InlineData("cockpit", true)]
    public void An_operators_short_words_spare_the_ordinary_words_of_the_allowed_list(string name, bool refused) =>
        Assert.Equal(refused, DisplayNames.IsRefused(name, ["ass", "cock"], TitleOptions.DefaultWordFilterAllowed));

    /// <summary>
    /// Takes the same rules through the server, where the order of the steps doesn't matter much
    /// but the code does: 1234 stands for a filtered word and 1050 for an unfit name, so a client
    /// can tell the two apart.
    /// </summary>
    [Fact]
    public async Task Filtered_words_are_refused_with_their_own_code_and_near_words_are_accepted()
    {
        var p = await _server.NewPlayerAsync();
        await p.FailsAsync("/account/display-name", new { displayName = "Big 5h1t" }, 1234);
        await p.FailsAsync("/account/display-name", new { displayName = "гаре" }, 1234);
        await p.FailsAsync("/account/display-name", new { displayName = "fuckface" }, 1234);
        await p.FailsAsync("/account/display-name", new { displayName = "\u2800\u2800\u2800" }, 1050);
        await p.FailsAsync("/account/display-name", new { displayName = "..." }, 1050);
        // The answer carries the name as stored. The calls that follow also show that one player
        // can change his name several times in a row.
        Assert.Equal("Grape", (await p.OkAsync("/account/display-name", new { displayName = "Grape" }))["displayName"]!.GetValue<string>());
        await p.OkAsync("/account/display-name", new { displayName = "Badminton" });
        await p.OkAsync("/account/display-name", new { displayName = "Scunthorpe" });
    }

    [Fact]
    public async Task A_letter_typed_with_a_separate_accent_is_kept_as_the_one_accented_letter()
    {
        var p = await _server.NewPlayerAsync();
        // Sends ten characters, with the two accents as separate code points, and expects eight
        // back, since each accent is merged into its letter. String equality in Assert.Equal
        // compares code units, so the unmerged form would fail even though it looks the same.
        var answer = await p.OkAsync("/account/display-name", new { displayName = "Jose\u0301 Zoe\u0308" });
        Assert.Equal("José Zoë", answer["displayName"]!.GetValue<string>());
        // The tuple's parts are evaluated from left to right, so the statistic is written before
        // the ranking is read, and Item2 is the ranking's answer. Without a value the player would
        // have no entry whose name could be compared.
        var entry = (await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 3L } } }), await p.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 1 })).Item2;
        Assert.Equal("José Zoë", entry["entries"]![0]!["displayName"]!.GetValue<string>());
    }

    [Fact]
    public async Task Names_kept_under_an_older_key_are_keyed_again_at_start()
    {
        // Both servers are given this directory, so the second opens the database that the first
        // one left.
        var dir = TestDirectory.NewPath("server");
        string owner;
        await using (var first = await TestServer.StartAsync(directory: dir))
        {
            // Keeps the database when the first server is disposed. The block ends that server
            // before the SQL runs, so the file is edited while no server is using it.
            first.KeepFiles = true;
            // A fixed device id lets the second server sign in the same player; the directory is
            // new at each run, so it can't meet an older account.
            var p = await first.NewPlayerAsync("rekey-device-000001");
            owner = p.Id;
            await p.OkAsync("/account/display-name", new { displayName = Held });
        }
        // A database written before look-alikes were folded: the key is the plain lower-case text.
        TestServer.ExecuteSql(dir, "UPDATE players SET display_name_key = 'ace pilot (old)'; DELETE FROM meta WHERE name = 'display_name_key_version';");
        // The stored key now matches no form of the name and the version entry is gone. If this
        // start didn't compute the keys again, the look-alike below would find nothing to collide
        // with and would be accepted.
        await using var second = await TestServer.StartAsync(directory: dir);
        var squatter = await second.NewPlayerAsync();
        // An accent and a change of case at once: the refusal needs a key made by the current
        // folding, as plain lower-case text would differ in the first letter.
        await squatter.FailsAsync("/account/display-name", new { displayName = "Àce PILOT" }, 1058);
        var again = await second.NewPlayerAsync("rekey-device-000001");
        // The same id proves that this is the earlier player from the kept database and not a new
        // account.
        Assert.Equal(owner, again.Id);
        await again.OkAsync("/account/display-name", new { displayName = Held });
    }
}
