/*
 * Pins down how LaunchOptions.Parse turns an argument array into typed options, and the exact
 * wording of its complaints. Parse and Usage are called directly, without starting the game, so
 * the many cases stay cheap. Good lines are checked through the resulting properties, bad ones
 * through the message of the UsageException. Case lines are split at spaces, so no argument in
 * them can contain one.
 */
namespace Bascule.EndToEnd.Tests;

/// <summary>The command line read in-process: typed values, and every absurd value refused with a message that says what is wanted.</summary>
public class LaunchOptionsTests
{
    [Fact]
    public void Values_are_typed_and_may_come_before_or_after_the_command_in_either_spelling()
    {
        // Mixes --flag=value with --flag value and puts a flag on each side of the command. The -3
        // must be taken as the seed's value although it starts with a dash.
        var options = LaunchOptions.Parse(["--frames=7", "check", "--seed", "-3", "--data-dir", "rel", "--http-timeout", "2.5", "--dump"]);

        Assert.Equal("check", options.Command);
        Assert.Equal(7, options.Frames);
        Assert.Equal(7, options.FrameBudget);
        Assert.Equal(-3, options.Seed);
        // A relative folder is made absolute while parsing, so a later change of the working
        // directory can't move it.
        Assert.Equal(Path.GetFullPath("rel"), options.DataDirectory);
        Assert.Equal(2.5f, options.HttpTimeoutSeconds);
        Assert.True(options.Dump);
        Assert.Equal("none", options.Bot);
        // Parsed from a line of its own, since --size goes with timedemo here and the line above
        // runs check.
        Assert.Equal(new WindowSize(1920, 1080), LaunchOptions.Parse(["timedemo", "--render", "--size", "1920x1080"]).Size);
    }

    [Fact]
    public void Without_flags_the_defaults_hold()
    {
        var options = LaunchOptions.Parse([]);

        Assert.Null(options.Command);
        Assert.False(options.Headless);
        // Null means that no budget was given, which differs from a budget of 0 frames, as
        // --seconds 0 yields.
        Assert.Null(options.FrameBudget);
        Assert.Equal(1, options.Seed);
        Assert.Equal(15f, options.HttpTimeoutSeconds);
        Assert.Equal(new WindowSize(1280, 720), options.Size);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), options.ContentDirectory);
    }

    // Watching is for a designer's own content: on with --content or --tables, unless a bot plays the session.
    [Theory]
    [InlineData("", false)]
    [InlineData("--content c", true)]
    [InlineData("--tables t", true)]
    [InlineData("--content c --no-watch", false)]
    [InlineData("--watch", true)]
    [InlineData("--content c --play", false)]
    public void The_window_watches_the_content_when_it_is_given(string line, bool watched) =>
        Assert.Equal(watched, LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Watch);

    /// <summary>
    /// Seconds become frames at 60 a second, rounded up: 0.01 s is 0.6 of a frame and gives 1,
    /// while 0 stays 0. The 0.1 case watches the rounding, because a tenth held as a float is
    /// slightly too large and a bare ceiling could make 7 of it. The invariant culture keeps the
    /// decimal point where the machine's own culture would write a comma.
    /// </summary>
    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(0.01, 1)]
    [InlineData(2, 120)]
    [InlineData(0.1, 6)]
    [InlineData(0, 0)]
    public void A_budget_in_seconds_is_the_frames_that_cover_it(double seconds, int frames) =>
        Assert.Equal(frames, LaunchOptions.Parse(["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]).FrameBudget);

    /// <summary>
    /// The cases sit on or beyond the limits: an --http-timeout of 0 is refused although --seconds
    /// may be 0, and 99999999999 does not fit an int. NaN and Infinity are listed because they
    /// parse as numbers, so a number check alone would let them in. Other cases cover flags that
    /// exclude each other, need another flag or are given twice.
    /// </summary>
    [Theory]
    [InlineData("--data-dir ''", "--data-dir needs a path")]
    [InlineData("--screenshot ''", "--screenshot needs a path")]
    [InlineData("--tables --headless", "looks like a flag")]
    [InlineData("--frames -1", "--frames needs a whole number of zero or more, not '-1'")]
    [InlineData("--frames 1.5", "not '1.5'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--headless --seconds -1", "--seconds needs a number of seconds from 0 to 1000000")]
    [InlineData("--headless --seconds NaN", "not 'NaN'")]
    [InlineData("--headless --seconds Infinity", "not 'Infinity'")]
    [InlineData("--headless --seconds 1e9", "not '1e9'")]
    [InlineData("--http-timeout 0", "--http-timeout needs a number of seconds above 0 and at most 3600, not '0'")]
    [InlineData("--http-timeout 1e9", "not '1e9'")]
    [InlineData("--http-timeout NaN", "not 'NaN'")]
    [InlineData("--online tables", "--online needs an absolute http://")]
    [InlineData("--online /srv/tables", "--online needs an absolute http://")]
    [InlineData("--online ftp://127.0.0.1/x", "--online needs an absolute http://")]
    [InlineData("--online http://127.0.0.1:/tables", "a port from 1 to 65535")]
    [InlineData("--online http://127.0.0.1:0/tables", "a port from 1 to 65535")]
    [InlineData("--online http://127.0.0.1:70000", "--online needs")]
    [InlineData("--bot clever", "unknown bot 'clever'; the known bots are: greedy, keys, none")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("balance --seeds 0", "--seeds needs a whole number of 1 or more, not '0'")]
    [InlineData("--frames 1 --frames 2", "--frames")]
    [InlineData("--headless --frames 1 --seconds 1", "exclude each other")]
    [InlineData("--seconds 1", "needs '--headless'")]
    [InlineData("--watch --no-watch", "exclude each other")]
    [InlineData("--watch --play", "exclude each other")]
    [InlineData("--level ''", "--level needs a level id")]
    [InlineData("timedemo --size 1920", "--size needs WIDTHxHEIGHT in pixels, from 960x540 to 8192x8192, not '1920'")]
    [InlineData("timedemo --size 800x600", "not '800x600'")]
    [InlineData("timedemo --size 1920x9000", "not '1920x9000'")]
    [InlineData("timedemo --size 1920x-1080", "not '1920x-1080'")]
    [InlineData("play", "'play'")]
    [InlineData("check check", "'check'")]
    [InlineData("--headless=yes", "'yes'")]
    public void An_absurd_value_is_a_usage_error_that_says_what_is_wanted(string line, string expected)
    {
        // A pair of single quotes stands for an empty argument, which splitting at spaces could
        // not show clearly in a case line.
        var args = line.Split(' ').Select(a => a == "''" ? "" : a).ToArray();

        var error = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));

        // Only a part is compared, so a case can name the piece that matters, often just the
        // quoted value.
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Only the slash at the end goes; the port, the brackets of an IPv6 host and the path stay as
    /// given. A file address is accepted besides http and https.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/tables/", "http://127.0.0.1:8080/tables")]
    [InlineData("http://localhost/tables", "http://localhost/tables")]
    [InlineData("https://[::1]:8443/t", "https://[::1]:8443/t")]
    [InlineData("file:///srv/tables", "file:///srv/tables")]
    public void A_server_address_is_kept_without_its_trailing_slash(string given, string kept) =>
        Assert.Equal(kept, LaunchOptions.Parse(["--online", given]).OnlineUrl);

    /// <summary>
    /// Bad values and unknown flags must not throw here, whether they stand before or after the
    /// help or version flag. Help keeps the command, so that command's own usage can be shown;
    /// version drops it, as "balance --version" gives null.
    /// </summary>
    [Theory]
    [InlineData("--help", true, false, null)]
    [InlineData("--frames x --help --nope", true, false, null)]
    [InlineData("check --version -h", true, false, "check")]
    [InlineData("--version --frames x --nope", false, true, null)]
    [InlineData("balance --version", false, true, null)]
    public void Help_wins_over_every_other_flag_and_version_over_all_but_help(string line, bool help, bool version, string? command)
    {
        var options = LaunchOptions.Parse(line.Split(' '));

        Assert.Equal((help, version, command), (options.ShowHelp, options.ShowVersion, options.Command));
    }

    /// <summary>
    /// The whole message is compared, so adding a command means changing the list in the second
    /// case. The last line has three bad values, and only the leftmost is reported.
    /// </summary>
    [Theory]
    [InlineData("--nope", "unknown flag '--nope'")]
    [InlineData("stray", "unknown command or stray value 'stray'; the commands are check, timedemo, balance, replay")]
    [InlineData("--frames x --seed y --bot z", "--frames needs a whole number of zero or more, not 'x'")]
    public void A_usage_error_is_one_line_about_the_first_fault(string line, string expected)
    {
        var error = Assert.Throws<UsageException>(() => LaunchOptions.Parse(line.Split(' ')));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void Each_command_has_help_of_its_own_that_names_each_default_once()
    {
        var play = LaunchOptions.Usage();
        var check = LaunchOptions.Usage("check");
        var timedemo = LaunchOptions.Usage("timedemo");
        var balance = LaunchOptions.Usage("balance");

        // The pairs of checks show that a flag is listed in the help it belongs to and left out of
        // the other's.
        Assert.Contains("--headless", play);
        Assert.DoesNotContain("--dump", play);
        Assert.Contains("--dump", check);
        Assert.DoesNotContain("--headless", check);
        Assert.Contains("--vehicles N", timedemo);
        Assert.Contains("with timedemo: vehicles out on the stress level, or added to level1's own with --render --play (default: 200)", timedemo);
        // Built from the constant, so a new default has to reach the help text while this test
        // stays as it is.
        Assert.Contains("(default: " + BalanceCommand.DefaultSeeds + ")", balance);
        foreach (var help in new[] { play, check, timedemo, balance })
        {
            Assert.Contains("-h, --help", help);
            // Splitting at "default" gives one piece more than the word occurs, so at most two
            // pieces means at most one mention in a line.
            Assert.All(help.Split('\n'), line => Assert.True(line.Split("default").Length <= 2, line));
        }
        // The run of spaces is part of the expected text: realigning the help columns breaks this
        // line.
        Assert.Contains("--seed N           seed of the game's random numbers (default: 1)", play);
    }
}
