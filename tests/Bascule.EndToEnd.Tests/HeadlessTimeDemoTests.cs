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
        Assert.Equal(["vehicles", "frames", "ms_per_frame", "bytes_per_frame", "us_per_vehicle", "limit_us_per_vehicle"], line.Select(p => p.Key));
        Assert.Equal(40, (int)line["vehicles"]!);
        Assert.Equal(120, (int)line["frames"]!);
        Assert.True((double)line["ms_per_frame"]! > 0);
        Assert.True((double)line["bytes_per_frame"]! >= 0);
        // Both are printed to three decimals: the frame's rounding, 25 times over, and the vehicle's own.
        Assert.Equal((double)line["ms_per_frame"]! * 1000 / 40, (double)line["us_per_vehicle"]!, 0.0005 * 25 + 0.0005 + 1e-9);
        Assert.True((double)line["limit_us_per_vehicle"]! > 0);
        // The stress board plays with level5's rows: no bridge without its row, every vehicle out.
        Assert.DoesNotContain("[Warning]", errors);
        Assert.DoesNotContain("[Error]", errors);
        Assert.Contains("Start level level5", errors);
    }

    [Fact]
    public void The_plain_traffic_queues_at_its_raised_bridges_and_drives_on_without_allocating()
    {
        var traffic = new PlainTraffic(400);
        for (var i = 0; i < 600; i++)
            traffic.Step(HeadlessRunner.FrameSeconds);
        var begunAndEnded = traffic.Contacts;

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            traffic.Step(HeadlessRunner.FrameSeconds);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        // Vehicles met raised bridges and the ones queued before them, and went on as the bridges came down.
        Assert.True(begunAndEnded > 30, $"{begunAndEnded} contacts in the first 10 s");
        Assert.True(traffic.Contacts > begunAndEnded + 30, $"{traffic.Contacts} contacts after 20 s");
        Assert.InRange(traffic.Waiting, 1, 399);
    }
}
