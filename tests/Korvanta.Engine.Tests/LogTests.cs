/*
 * Checks who receives a log line, what reaches the log file, and how the data directory is chosen.
 * A capture hears the flow of execution it was opened in and the threads started from it, while
 * Log.Listen also hears other flows, except quiet ones. The file tests write to a directory of
 * their own and flush or close the log before reading it back. Settings of Log and an environment
 * variable are shared by the process, so tests that change them restore them in finally blocks.
 */
namespace Korvanta.Engine.Tests;

public class LogTests
{
    [Fact]
    public void A_capture_hears_its_own_flow_of_work_and_what_it_starts_but_not_a_flow_beside_it()
    {
        var everything = new List<string>();
        // Lines arrive from several threads, and a List is not safe for concurrent use, hence the
        // lock here and around the reads.
        using var all = Log.Listen((_, line) => { lock (everything) everything.Add(line); });
        LogCapture? other = null;
        using var started = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        // a flow that begins apart from this one (a test beside it): its own capture, its own lines
        var beside = new Thread(() =>
        {
            other = Log.Capture();
            started.Set();
            // Holds this flow's line back until the other capture is open too, so that each
            // capture has a chance to hear the wrong flow.
            done.Wait();
            Log.Info("flow beside: wall raised");
        });
        // A new thread normally inherits its starter's execution context; suppressing that makes
        // this one a flow of its own.
        using (ExecutionContext.SuppressFlow()) beside.Start();
        started.Wait();

        using var mine = Log.Capture();
        Log.Info("this flow: level won");
        // a thread started from here is of this flow
        var child = new Thread(() => Log.Info("this flow, another thread: coins counted"));
        child.Start();
        child.Join();
        done.Set();
        beside.Join();

        Assert.Equal(["this flow: level won", "this flow, another thread: coins counted"], mine.Lines.Select(l => l.Line));
        Assert.Equal(["flow beside: wall raised"], other!.Lines.Select(l => l.Line));
        // Contains, not Equal, because this listener may also hear lines from tests running
        // alongside.
        lock (everything) Assert.Contains("flow beside: wall raised", everything);
        lock (everything) Assert.Contains("this flow: level won", everything);
        other.Dispose();
    }

    [Fact]
    public void A_quiet_flows_lines_reach_its_own_listeners_only_until_it_ends()
    {
        var process = new List<string>();
        using var all = Log.Listen((_, line) => { lock (process) process.Add(line); });
        using var mine = Log.Capture();
        using (Log.Quiet())
        {
            Log.Warning("replay: block at the line");
            // Started inside the quiet scope, so the thread inherits the quiet as well as the
            // capture.
            var child = new Thread(() => Log.Info("replay, another thread: run ended"));
            child.Start();
            child.Join();
        }
        Log.Info("after the replay");

        Assert.Equal(["replay: block at the line", "replay, another thread: run ended", "after the replay"], mine.Lines.Select(l => l.Line));
        lock (process)
        {
            Assert.DoesNotContain("replay: block at the line", process);
            Assert.DoesNotContain("replay, another thread: run ended", process);
            Assert.Contains("after the replay", process);
        }
    }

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
        // Read only after CloseFile, so everything written is in the file.
        var text = File.ReadAllText(Path.Combine(dir, "korvanta.log"));
        Assert.Contains("ERROR profile damaged", text);
        TestDirectory.Delete(dir);
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_file_unless_verbose_and_a_full_file_is_rotated_keeping_one_older_copy()
    {
        var dir = TestDirectory.NewPath("log-rotate");
        long savedMax = Log.MaxFileBytes;
        Log.OpenFile(dir);
        try
        {
            using var cap = Log.Capture();
            Log.Debug("every hit");
            // The capture hears debug lines whether or not Verbose is set; the setting decides
            // only about the file.
            Assert.True(cap.Contains("every hit", LogLevel.Debug));
            Log.Verbose = true;
            Log.Debug("asked for");
            Log.Verbose = false;
            Log.Flush();
            var before = File.ReadAllText(Path.Combine(dir, "korvanta.log"));
            Assert.Contains("DEBUG asked for", before);
            Assert.DoesNotContain("every hit", before);

            Log.MaxFileBytes = 2000;
            // Each message is 22 characters, so 200 of them exceed 4400 bytes, more than two files
            // of 2000. The file therefore rotates more than once, and the older copy has to be
            // replaced.
            for (int i = 0; i < 200; i++) Log.Warning($"line {i:000} of a long run");
        }
        finally
        {
            Log.MaxFileBytes = savedMax;
            Log.Verbose = false;
            Log.CloseFile();
        }
        var current = File.ReadAllText(Path.Combine(dir, "korvanta.log"));
        var older = File.ReadAllText(Path.Combine(dir, "korvanta.1.log"));
        Assert.Contains("line 199 of a long run", current);
        // The 200 extra bytes leave room for a line that crosses the limit.
        Assert.True(new FileInfo(Path.Combine(dir, "korvanta.log")).Length < 2000 + 200);
        // the first lines went out with an earlier rotation; the older copy holds the lines just before
        Assert.Contains("of a long run", older);
        Assert.DoesNotContain("line 000 of", current);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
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
            // Setting null removes the variable, which leaves only the default, a directory named
            // Korvanta.
            Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, null);
            Assert.Equal("Korvanta", Path.GetFileName(AppData.Resolve(null)));
        }
        finally { Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, saved); }
    }
}
