using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary><c>balance</c> runs its command line again under the server collector.</summary>
public sealed class ServerCollectorTests
{
    [Theory]
    // Started as its own executable: the same program again.
    [InlineData("/opt/bascule/bascule", new[] { "balance", "--seeds", "3" })]
    // Started through the runtime host: the host again, given the program's assembly first.
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/opt/bascule/bascule.dll", "balance", "--seeds", "3" })]
    public void The_second_run_is_the_same_command_line_under_the_server_collector(string processPath, string[] expected)
    {
        var start = ServerCollector.StartInfo(processPath, "/opt/bascule/bascule.dll", ["balance", "--seeds", "3"]);

        Assert.Equal(processPath, start.FileName);
        Assert.Equal(expected, start.ArgumentList);
        Assert.False(start.UseShellExecute);
        Assert.Equal("1", start.Environment["DOTNET_gcServer"]);
        Assert.Equal("0", start.Environment["DOTNET_gcConcurrent"]);
    }
}
