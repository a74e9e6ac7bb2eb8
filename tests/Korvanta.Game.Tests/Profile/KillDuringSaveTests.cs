using System.Diagnostics;

namespace Korvanta.Game.Tests.Profile;

/// <summary>A process killed in the middle of its saves never leaves a profile that does not open.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    readonly StoreDirectory _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Killing_a_save_loop_leaves_a_readable_profile()
    {
        var random = new Random(20261223);
        int lastSaves = 0;
        for (int run = 1; run <= 10; run++)
        {
            using (var child = StartSaveLoop(_store.Dir))
            {
                Thread.Sleep(random.Next(0, 120));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            // The file as it was left, read directly, then through a normal opening of the store.
            var state = SerializatorBinary.LoadBinary(_store.ProfilePath);
            Assert.NotEmpty(state.items);
            _store.Reopen();
            Assert.Empty(_store.DamagedFiles());
            Assert.Equal(run, SaveSystem.GetInt("runs"));
            int saves = SaveSystem.GetInt("saves");
            Assert.True(saves > lastSaves, $"run {run}: {saves} saves after {lastSaves}");
            lastSaves = saves;
            Assert.False(File.Exists(SerializatorBinary.TempPath(_store.ProfilePath)));
            SaveSystem.ResetForTests();
        }
    }

    /// <summary>Starts the save-loop program and returns once its first save is on disk.</summary>
    static Process StartSaveLoop(string dataDir)
    {
        var start = ChildProgram.StartInfo("Korvanta.Game.SaveLoop", [dataDir]);
        // only its "ready" line is read: its log stays on the tests' error output
        start.RedirectStandardError = false;
        var child = Process.Start(start)!;
        var ready = child.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the save loop did not start (said \"{(ready.IsCompleted ? ready.Result : null)}\")");
        }
        return child;
    }
}
