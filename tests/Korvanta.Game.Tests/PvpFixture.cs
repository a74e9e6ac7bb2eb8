using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>A signed-in scene on a fresh data directory, its load and cloud comparison answered.</summary>
public sealed class PvpPlayer : IDisposable
{
    public PvpPlayer(LoopbackServer server, string? device = null)
    {
        Device = device ?? LoopbackServer.NewDevice();
        Client = server.Client(Device);
        Scene = OnlineScene.Build(Client);
        Scene.WaitFor(() => Client.IsSignedIn && Scene.ProfileLoads == 1, "login and profile load");
        Settle();
        Scene.Tutorial0.SetActive(false);
        GM.dailyreward_panel?.SetActive(false);
    }

    public string Device { get; }
    public HttpBackend Client { get; }
    public OnlineScene Scene { get; }
    public gamemanager GM => Scene.GM;
    public datamanager DM => Scene.DM;
    public menumanager Menus => GM.Menus!;

    public void Settle() => Scene.WaitFor(() => Client.PendingRequests == 0, "the back-end's answers");

    /// <summary>Opens the PVP panel and waits for the wall, the own line and an opponent.</summary>
    public void OpenPvp()
    {
        Menus.Pvpbutton();
        Scene.WaitFor(() => GM.wall_known && GM.pvp_opponent_ready && Client.PendingRequests == 0, "wall, rank and opponent");
    }

    /// <summary>The match button, then the matching and details animations up to the battle.</summary>
    public void StartMatch()
    {
        Menus.pvp_match();
        Assert.True(Scene.Host.RunUntil(() => GM.pvp_destroy_on_matchend.Count >= 2, 1000), "the battle did not start");
        Scene.Host.Step(); // the walls start: their numbers are read
        Assert.True(GM.inpvpbattle);
        Assert.True(GM.pvp_exitbutton!.activeSelf);
    }

    public spawner Wall(bool enemy) => GM.pvp_destroy_on_matchend
        .Select(o => o.GetComponent<pvp_spawner>()).Single(w => w is not null && w.isenemy == enemy)!.GetComponent<spawner>()!;

    /// <summary>A finishing hit on a wall, applied on the next physics step.</summary>
    public static void Finish(spawner wall)
    {
        wall.number_attack = wall.number;
        wall.decreasenumber = true;
    }

    public List<string> PvpRowNames() => DM.pvp_leaderboardinstantiateditems.Select(r => GameUi.GetText(r.transform.GetChild(0).gameObject)).ToList();

    public int Posts => Scene.Log.Lines.Count(l => l.Line.StartsWith("UpdateLeaderBoard_winssuccessfully updatedas win ==", StringComparison.Ordinal));

    public void Dispose()
    {
        Scene.Dispose();
        Client.Dispose();
    }
}
