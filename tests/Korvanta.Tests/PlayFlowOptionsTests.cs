using Korvanta.Engine;

namespace Korvanta.Tests;

public class PlayFlowOptionsTests
{
    [Theory]
    [InlineData(new[] { "--level", "4" }, 4, false)]
    [InlineData(new[] { "--level=0" }, 0, false)]
    [InlineData(new[] { "--endless" }, null, true)]
    [InlineData(new string[0], null, false)]
    public void A_run_can_be_started_from_the_command_line(string[] args, int? level, bool endless)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((level, endless), (o!.StartLevel, o.StartEndless));
    }

    [Theory]
    [InlineData(new[] { "--level", "-1" }, "--level wants a whole number of at least 0, not \"-1\"")]
    [InlineData(new[] { "--level", "x" }, "--level wants a whole number of at least 0")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--endless=1" }, "--endless takes no value")]
    [InlineData(new[] { "--level", "2", "--endless" }, "choose one")]
    public void Bad_run_options_are_refused(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }
}
