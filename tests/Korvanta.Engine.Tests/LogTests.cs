using Korvanta.Engine;

namespace Korvanta.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Capture_sees_lines_with_their_level_and_the_file_gets_them()
    {
        var dir = TestDirectory.NewPath("log");
        Log.OpenFile(dir);
        try
        {
            using var cap = Log.Capture();
            Log.Warning("wobble table short");
            Log.Error("profile damaged");
            Assert.True(cap.Contains("wobble table short", LogLevel.Warning));
            Assert.True(cap.Contains("profile damaged", LogLevel.Error));
            Assert.False(cap.Contains("profile damaged", LogLevel.Info));
        }
        finally { Log.CloseFile(); }
        var text = File.ReadAllText(Path.Combine(dir, "korvanta.log"));
        Assert.Contains("ERROR profile damaged", text);
        TestDirectory.Delete(dir);
    }

    [Fact]
    public void Data_directory_prefers_the_explicit_one_then_the_environment()
    {
        var saved = Environment.GetEnvironmentVariable(AppData.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal("/tmp/explicit", AppData.Resolve("/tmp/explicit"));
            Assert.Equal("/tmp/from-env", AppData.Resolve(null));
            Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, null);
            Assert.Equal("Korvanta", Path.GetFileName(AppData.Resolve(null)));
        }
        finally { Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, saved); }
    }

    [Fact]
    public void Debug_lines_are_dropped_unless_asked_for_and_then_carry_their_level()
    {
        Assert.False(Log.DebugEnabled);
        using var log = Log.Capture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Log.Debug("hit");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.DoesNotContain(log.Lines, l => l.Line == "hit");
        try
        {
            Log.DebugEnabled = true;
            Log.Debug("hit");
            Assert.Contains(log.Lines, l => l == (LogLevel.Debug, "hit"));
        }
        finally { Log.DebugEnabled = false; }
    }
}
