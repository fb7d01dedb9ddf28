/*
 * Runs the game against a small HTTP server, a file address or a refused address, and checks from
 * the log, the requests and the files left behind where the tables came from. Most tests start the
 * built executable through Executable.Run with one data directory, so a second run in the same
 * test sees the cache the first one wrote. The last two work in the test's own process: one boots
 * the game into a memory log, the other only sets up loader settings. The expected log counts are
 * 8 because there is one line for each entry in Aliases.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The real executable loading its tables from a configuration server on 127.0.0.1, and from the cache without it.</summary>
public sealed class OnlineTests : IDisposable
{
    /// <summary>
    /// The order matters as well as the names: the last test pairs these by position with the
    /// loader's own list of tables, then expects the addresses back in the same order.
    /// </summary>
    private static readonly string[] Aliases = ["bridges", "spawns", "traffic", "traffic_groups", "routes_groups", "levels", "tutorial", "rounds"];
    private readonly string _temp = System.IO.Directory.CreateTempSubdirectory("bascule-online-e2e-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own copy of the offline tables.
    /// The server's root is the site folder, which is why a table is asked for as
    /// /tables/levels.csv. Tests that compare cached files use these copies as the expected text.
    /// </summary>
    public OnlineTests()
    {
        var tables = System.IO.Directory.CreateDirectory(Path.Combine(_temp, "site", "tables")).FullName;
        foreach (var file in System.IO.Directory.GetFiles(Path.Combine(Executable.ContentDirectory, "Offline"), "*.csv"))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
    }

    public void Dispose() => System.IO.Directory.Delete(_temp, recursive: true);

    private string Data => Path.Combine(_temp, "data");

    /// <summary>
    /// IndexOf gives -1 for a missing line, so the checks on position also prove that both lines
    /// are there. The menu line must come after the configs line, since a menu reached before the
    /// tables were in would be a failure. The whole error output is the failure message.
    /// </summary>
    private static void AssertReachedTheMainMenu(int code, string errors)
    {
        Assert.Equal(0, code);
        var loaded = errors.IndexOf("[Info] All configs loaded", StringComparison.Ordinal);
        Assert.True(loaded > 0 && errors.IndexOf("[Info] Scene 'mainmenu' is active", StringComparison.Ordinal) > loaded, errors);
    }

    /// <summary>
    /// Counts matches that don't overlap by searching on from the end of the last one: "aa" in
    /// "aaaa" is found at 0 and 2, giving 2. The part must not be empty, because the search would
    /// then stay at the same place for ever.
    /// </summary>
    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    [Fact]
    public void Tables_come_from_the_server_through_the_cache_and_from_the_cache_once_the_server_is_gone()
    {
        string url;
        using (var server = new TestHttpServer(Path.Combine(_temp, "site")))
        {
            // The address is kept outside the using block because the second run needs the same
            // one after the server has gone: cache file names are made from it.
            url = server.Url("/tables");
            var (code, _, errors) = Executable.Run("--headless", "--frames", "300", "--online", url, "--data-dir", Data);

            AssertReachedTheMainMenu(code, errors);
            Assert.Equal(8, server.Requests.Count);
            Assert.Equal(8, Count(errors, "[Info] Cache received " + url + "/"));
            Assert.DoesNotContain("[Error]", errors);
            Assert.DoesNotContain("Loaded offline config", errors);
        }
        var cache = Path.Combine(Data, "cache");
        foreach (var alias in Aliases)
        {
            // A cached table is stored under the MD5 hex of its full address, with a JSON file
            // beside it, named with .cache added, that records the address.
            var file = Path.Combine(cache, Bascule.Engine.Net.Md5Digest.Hex($"{url}/{alias}.csv"));
            Assert.Equal(File.ReadAllText(Path.Combine(_temp, "site", "tables", alias + ".csv")), File.ReadAllText(file));
            Assert.Equal($"{url}/{alias}.csv", (string)JsonNode.Parse(File.ReadAllText(file + ".cache"))!["url"]!);
        }

        // The server is disposed by now and the data directory is the same, so the files checked
        // above are what this run has to load. Each table should log one failed fetch and one
        // cache load.
        var (again, _, offline) = Executable.Run("--headless", "--frames", "300", "--online", url, "--data-dir", Data);

        AssertReachedTheMainMenu(again, offline);
        Assert.Equal(8, Count(offline, "[Warning] Can't receive cache " + url + "/"));
        Assert.Equal(8, Count(offline, "[Info] Cache loaded " + url + "/"));
        Assert.DoesNotContain("Cache not loaded", offline);
    }

    [Fact]
    public void A_junk_answer_after_a_good_run_is_logged_and_every_table_comes_from_the_last_good_copy()
    {
        using var server = new TestHttpServer(Path.Combine(_temp, "site"));
        var url = server.Url("/tables");
        var (good, _, goodErrors) = Executable.Run("--headless", "--frames", "3000", "--online", url, "--data-dir", Data);
        AssertReachedTheMainMenu(good, goodErrors);
        // Only the server's answers change. The files under site stay as they were, so they can
        // still serve as the good copies at the end.
        foreach (var alias in Aliases)
            server.Map($"/tables/{alias}.csv", TestResponse.Text("<html><body>Down for maintenance</body></html>") with { ContentType = "text/html" });

        var (code, _, errors) = Executable.Run("--headless", "--frames", "3000", "--online", url, "--data-dir", Data);

        AssertReachedTheMainMenu(code, errors);
        Assert.Equal(8, Count(errors, "[Error] Can't parse config "));
        Assert.Equal(8, Count(errors, "[Info] Cache loaded " + url + "/"));
        Assert.DoesNotContain("Cache not loaded", errors);
        foreach (var alias in Aliases)
        {
            // The cached file must still hold the good table after the junk run. If the answer
            // were stored before it was parsed, the page of HTML would be here and the next run
            // would have nothing to fall back on.
            var file = Path.Combine(Data, "cache", Bascule.Engine.Net.Md5Digest.Hex($"{url}/{alias}.csv"));
            Assert.Equal(File.ReadAllText(Path.Combine(_temp, "site", "tables", alias + ".csv")), File.ReadAllText(file));
        }
    }

    [Fact]
    public async Task Two_copies_at_once_on_one_data_directory_each_load_every_table_and_write_a_log_of_their_own()
    {
        using var server = new TestHttpServer(Path.Combine(_temp, "site"));
        var url = server.Url("/tables");
        // This run goes alone and before the levels table is held back, so it doesn't count
        // towards the two signals. It also leaves a log behind, which is one of the three counted
        // at the end.
        Assert.Equal(0, Executable.Run("--headless", "--frames", "3000", "--online", url, "--data-dir", Data).ExitCode);
        var levels = File.ReadAllBytes(Path.Combine(_temp, "site", "tables", "levels.csv"));
        // Each copy may ask for the levels table only once: a third Signal on a count of 2 throws.
        using var bothAsked = new CountdownEvent(2);
        // Both copies are running while the levels table is held back until each has asked for it.
        server.Map("/tables/levels.csv", _ =>
        {
            bothAsked.Signal();
            // The wait is bounded so that a copy whose partner never asks still gets its answer.
            // The event then stays unset, and the assertion after the runs reports that they did
            // not overlap.
            bothAsked.Wait(TimeSpan.FromSeconds(20));
            return TestResponse.Text(System.Text.Encoding.UTF8.GetString(levels));
        });

        // Executable.Run blocks until its game ends, so each copy needs a task of its own to
        // overlap with the other.
        var copies = new[] { 0, 1 }.Select(_ => Task.Run(() => Executable.Run("--headless", "--frames", "3000", "--online", url, "--data-dir", Data))).ToArray();
        await Task.WhenAll(copies);

        Assert.True(bothAsked.IsSet, "the two copies did not run at the same time");
        foreach (var (code, _, errors) in copies.Select(c => c.Result))
        {
            AssertReachedTheMainMenu(code, errors);
            Assert.DoesNotContain("[Error]", errors);
        }
        var logs = System.IO.Directory.GetFiles(Data, "bascule*.log*").Select(Path.GetFileName).Order().ToArray();
        // Three runs leave three logs and a lock file: bascule.log, bascule.log.1 and one with
        // digits in its name for the copy that shared the directory.
        Assert.Equal(4, logs.Length);
        Assert.Equal(["bascule.log", "bascule.log.1", "bascule.log.lock"], logs.Where(l => !l!.StartsWith("bascule-")));
        Assert.Matches(@"^bascule-\d+\.log$", logs.Single(l => l!.StartsWith("bascule-")));
        // The lock file ends in neither suffix and is left out. Exactly one load line in each log
        // shows that no two runs wrote into the same one.
        foreach (var log in logs.Where(l => l!.EndsWith(".log") || l.EndsWith(".1")))
            Assert.Equal(1, Count(File.ReadAllText(Path.Combine(Data, log!)), "[Info] All configs loaded"));
    }

    [Fact]
    public void Credentials_in_the_address_go_as_basic_authorization_and_are_written_nowhere()
    {
        using var server = new TestHttpServer(Path.Combine(_temp, "site"));
        var bare = server.Url("/tables");
        // The %40 is an escaped @. Left bare, it could be taken for the one that ends the
        // credentials and starts the host.
        var url = bare.Replace("http://", "http://ann:s3cr%40t@", StringComparison.Ordinal);

        var (code, output, errors) = Executable.Run("--headless", "--frames", "300", "--online", url, "--data-dir", Data);

        AssertReachedTheMainMenu(code, errors);
        Assert.Equal(8, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Contains(r.HeaderList, h => h.Key == "Authorization" && h.Value == "Basic YW5uOnMzY3JAdA=="));
        Assert.Equal(8, Count(errors, "[Info] Cache received " + bare + "/"));
        var written = System.IO.Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Select(File.ReadAllText).Append(errors).Append(output);
        // The text searched for is the part of the password before the escape, so it is found
        // whether the password was written escaped or decoded.
        Assert.All(written, text => Assert.DoesNotContain("s3cr", text));
        // The cache key is the address without the credentials, as a run without them would use.
        foreach (var alias in Aliases)
            Assert.True(File.Exists(Path.Combine(Data, "cache", Bascule.Engine.Net.Md5Digest.Hex($"{bare}/{alias}.csv"))), alias);
    }

    [Fact]
    public void Tables_read_from_a_file_address_reach_the_main_menu_with_every_table()
    {
        var url = new Uri(Path.Combine(_temp, "site", "tables")).AbsoluteUri;

        var (code, _, errors) = Executable.Run("--headless", "--frames", "120", "--online", url, "--data-dir", Data);

        AssertReachedTheMainMenu(code, errors);
        Assert.Equal(8, Count(errors, "[Info] Cache received " + url + "/"));
        Assert.DoesNotContain("[Error]", errors);
    }

    [Fact]
    public void A_first_run_without_server_reaches_the_main_menu_with_empty_tables_and_one_error_per_table()
    {
        var url = TestHttpServer.RefusedAddress() + "tables";

        var (code, _, errors) = Executable.Run("--headless", "--frames", "300", "--online", url, "--data-dir", Data);

        AssertReachedTheMainMenu(code, errors);
        // The doubled backslash matches a literal backslash and n: the log keeps a message of
        // several lines on one line by escaping its breaks.
        Assert.Equal(8, Count(errors, "[Error] Cache not loaded:\\n{"));
        Assert.Equal(8, Count(errors, "\\nConnection refused ("));
    }

    [Fact]
    public void Offline_forces_the_shipped_tables_whatever_the_settings_say()
    {
        // The settings are edited in a copy, so the content other tests share is left alone. With
        // OfflineMode false there, only the --offline option can bring the shipped tables in.
        var content = Executable.CopyContent(Path.Combine(_temp, "content"));
        var settingsPath = Path.Combine(content, "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
        settings["Loader"]!["OfflineMode"] = false;
        File.WriteAllText(settingsPath, settings.ToJsonString());
        var sink = new MemoryLogSink();

        var world = GameBoot.Start(LaunchOptions.Parse(["--headless", "--offline", "--content", content, "--data-dir", Data]), new Log(sink));
        world.Step(1f / 60f);
        world.Shutdown();

        foreach (var alias in Aliases)
            Assert.True(sink.Contains(LogLevel.Info, "Loaded offline config: " + alias), alias);
        Assert.True(sink.Contains(LogLevel.Info, "All configs loaded"));
        // No cache folder means that nothing was fetched and stored on the way to the offline
        // tables.
        Assert.False(System.IO.Directory.Exists(Path.Combine(Data, "cache")));
    }

    [Fact]
    public void Online_points_every_table_at_the_server_and_turns_offline_mode_off()
    {
        // Zip stops at the shorter list, so a table without an alias would go unnoticed here. The
        // final comparison catches it, as it needs both lists to have the same length.
        var loader = new ConfigManager.Settings();
        foreach (var (table, alias) in loader.Addresses().Zip(Aliases))
            table.Alias = alias;

        GameBoot.UseServer(loader, "http://127.0.0.1:9/tables");

        Assert.False(loader.OfflineMode);
        Assert.Equal(Aliases.Select(a => $"http://127.0.0.1:9/tables/{a}.csv"), loader.Addresses().Select(a => a.Address));
    }
}
