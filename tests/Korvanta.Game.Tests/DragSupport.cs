namespace Korvanta.Game.Tests;

/// <summary>Pointer gestures on the real scene: positions are where the camera shows the mounts.</summary>
static class DragSupport
{
    /// <summary>The screen point of a mount, as the camera shows it.</summary>
    public static Vector2 ScreenOf(this GameRun run, int slot)
    {
        var p = run.GM.maincam!.WorldToScreenPoint(run.GM.turretmounts[slot].transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Opens the upgrade screen and lets a frame pass.</summary>
    public static void AtUpgradeScreen(this GameRun run)
    {
        run.GM.Menus!.OpenStore();
        run.Menus().tutorial_store?.SetActive(false);
        run.Host.Step();
    }

    public static menumanager Menus(this GameRun run) => run.GM.Menus!;

    /// <summary>Press at a point, move through the given points (a frame each), release.</summary>
    public static void Drag(this GameRun run, Vector2 from, params Vector2[] path)
    {
        var host = run.Host;
        host.PointerMove(from.X, from.Y);
        host.Step();
        host.PointerDown(from.X, from.Y);
        host.Step();
        foreach (var p in path)
        {
            host.PointerMove(p.X, p.Y);
            host.Step();
        }
        host.PointerUp();
        host.Step();
    }

    /// <summary>Drags from one mount to another.</summary>
    public static void DragSlot(this GameRun run, int from, int to) => run.Drag(run.ScreenOf(from), run.ScreenOf(to));

    /// <summary>Press, move and hold (no release yet).</summary>
    public static void PressAndMove(this GameRun run, Vector2 from, Vector2 to)
    {
        var host = run.Host;
        host.PointerMove(from.X, from.Y);
        host.Step();
        host.PointerDown(from.X, from.Y);
        host.Step();
        host.PointerMove(to.X, to.Y);
        host.Step();
    }

    public static byte[] ProfileBytes(this GameRun run) => File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin"));
}
