using System.Text.Json.Nodes;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>The timedemo without a window: the stress level played with its traffic out, measured frame by frame.</summary>
public sealed class HeadlessTimeDemoTests
{
    [Fact]
    public void The_headless_timedemo_gets_its_vehicles_out_on_the_stress_board_and_prints_its_figures()
    {
        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(60), null, "timedemo", "--vehicles", "40", "--frames", "120");

        Assert.True(code == 0, errors);
        var line = JsonNode.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)))!.AsObject();
        Assert.Equal(["vehicles", "frames", "ms_per_frame", "bytes_per_frame"], line.Select(p => p.Key));
        Assert.Equal(40, (int)line["vehicles"]!);
        Assert.Equal(120, (int)line["frames"]!);
        Assert.True((double)line["ms_per_frame"]! > 0);
        Assert.True((double)line["bytes_per_frame"]! >= 0);
        // The stress board plays with level5's rows: no bridge without its row, every vehicle out.
        Assert.DoesNotContain("[Warning]", errors);
        Assert.DoesNotContain("[Error]", errors);
        Assert.Contains("Start level level5", errors);
    }
}
