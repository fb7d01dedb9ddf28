/*
 * Checks that the data and state directories come from absolute XDG paths, and otherwise from the
 * home directory.
 */
using Bascule.Engine.Storage;
using Xunit;

namespace Bascule.Engine.Tests.Storage;

public class UserDirectoryTests
{
    /// <summary>
    /// Null, empty and relative values are all treated as unset, and each directory is decided from
    /// its own variable.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/x/state", "/home/p", "/x/data/bascule", "/x/state/bascule")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/bascule", "/home/p/.local/state/bascule")]
    [InlineData("", "relative/state", "/home/p", "/home/p/.local/share/bascule", "/home/p/.local/state/bascule")]
    public void The_data_and_the_state_directory_follow_the_xdg_rules(string? dataHome, string? stateHome, string home, string data, string state)
    {
        Assert.Equal(data, DataDirectory.Resolve(dataHome, home));
        Assert.Equal(state, StateDirectory.Resolve(stateHome, home));
    }

    [Fact]
    public void Without_the_variable_and_a_home_the_directory_is_unknown()
    {
        // With no home to fall back on, resolving throws and names the variable to set.
        var e = Assert.Throws<InvalidOperationException>(() => StateDirectory.Resolve(null, ""));
        Assert.Contains("XDG_STATE_HOME", e.Message);
    }
}
