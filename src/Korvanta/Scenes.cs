using Korvanta.Engine;

namespace Korvanta;

/// <summary>The one place where the program chooses the scene it runs (window and headless alike).</summary>
static class Scenes
{
    /// <summary>The built-in scenes that --scene names.</summary>
    public static readonly IReadOnlyDictionary<string, (string Shows, Action<World, LaunchOptions> Build)> Named =
        new Dictionary<string, (string, Action<World, LaunchOptions>)>
        {
            ["test"] = ("meshes, 3D text, a panel", TestScene.Build),
            ["gallery"] = ("every widget", GalleryScene.Build),
            ["stress"] = ("the test scene with 200 more cubes", (world, _) => TestScene.Build(world, 200)),
        };

    /// <summary>The scene to run when no --scene is given: the game, started where the options say.</summary>
    static void Default(World world, LaunchOptions options, GameContent? content) =>
        GameScene.Build(world, new GameOptions
        {
            Content = content,
            Offline = options.Offline, StartLevel = options.StartLevel, StartEndless = options.StartEndless, OpenScreen = options.OpenScreen,
            BonusBreaks = BonusBreaksOf(options),
            // a size or a measured run on the command line wins over the saved window settings
            KeepWindow = options.Windowed is not null || options.Frames is not null,
        });

    static BonusBreakSettings BonusBreaksOf(LaunchOptions options)
    {
        var settings = new BonusBreakSettings { Enabled = !options.NoBonusBreaks };
        return options.BonusWaitSeconds is { } wait ? settings with { WaitSeconds = wait } : settings;
    }

    /// <summary>The built-in scenes with what each shows, for the help.</summary>
    public static string Described => string.Join(", ", Named.Select(s => $"{s.Key} ({s.Value.Shows})"));

    public static bool IsKnown(string? name) => name is null || Named.ContainsKey(name);

    /// <param name="content">the game's data files when read already (the game scene only)</param>
    public static void Build(World world, LaunchOptions options, GameContent? content = null)
    {
        if (options.Scene is null) Default(world, options, content);
        else Named[options.Scene].Build(world, options);
    }
}
