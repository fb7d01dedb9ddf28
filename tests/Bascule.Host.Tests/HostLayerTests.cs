/*
 * Reads the assembly references compiled into the host and fails when a forbidden layer is among
 * them, so a wrong dependency breaks the tests.
 */
namespace Bascule.Host.Tests;

public class HostLayerTests
{
    [Fact]
    public void The_host_uses_the_engine_and_the_window_library_but_neither_the_framework_nor_the_game()
    {
        var referenced = typeof(WindowHost).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Contains("Bascule.Engine", referenced);
        Assert.DoesNotContain("Bascule.Framework", referenced);
        Assert.DoesNotContain("Bascule.Game", referenced);
    }
}
