/*
 * Runs the config loader in a LoaderWorld against a local HTTP server and checks what ends up in
 * the tables, the disk cache and the log. The constructor builds a temporary root with a copy of
 * the shipped CSV tables under site/tables and an empty content directory. Serve starts a server
 * over that site, and Run builds a world, loads it and hands it back for inspection. Worlds made
 * by one test share the data directory, so a second Run sees the cache the first one left. Dispose
 * closes the servers and worlds and then deletes the root.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.Game.Tests.Config;

public sealed class OnlineConfigTests : IDisposable
{
    private static readonly string ShippedTables = Path.Combine(AppContext.BaseDirectory, "content", "Offline");
    private readonly string _root = Directory.CreateTempSubdirectory("bascule-online-").FullName;
    /// <summary>
    /// Servers and worlds in the order they were made, disposed by Dispose in that order. A test
    /// that shuts its server down early leaves it in this list, so the server's Dispose runs twice
    /// there.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public OnlineConfigTests()
    {
        var served = Directory.CreateDirectory(Path.Combine(_root, "site", "tables")).FullName;
        // The tables are copied so that a test can edit what is served without touching the
        // shipped files.
        foreach (var file in Directory.GetFiles(ShippedTables, "*.csv"))
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        // Content stays empty, so no table in it can stand in for a download that failed.
        Directory.CreateDirectory(Path.Combine(_root, "content"));
    }

    public void Dispose()
    {
        foreach (var owned in _owned)
            owned.Dispose();
        // Deleted last, because the servers and worlds were given paths inside this directory.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The constructor does not create this directory, so the first run of a test starts without
    /// any cache.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// A cached table is named by the MD5 of its full address, and its descriptor has the same path
    /// plus ".cache". A later run therefore finds a copy only when it asks for the identical
    /// address, which is why tests keep using the same server's Url.
    /// </summary>
    private string CacheFile(string url) => Path.Combine(Data, "cache", Md5Digest.Hex(url));

    private TestHttpServer Serve()
    {
        var server = new TestHttpServer(Path.Combine(_root, "site"));
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// Builds a new world on each call, so only files on disk carry over from one run to the next.
    /// The world is put on the owned list before Load, so it is disposed even if loading throws.
    /// </summary>
    private LoaderWorld Run(ConfigManager.Settings settings)
    {
        var run = new LoaderWorld(Path.Combine(_root, "content"), Data, settings);
        _owned.Add(run);
        run.Load();
        return run;
    }

    /// <summary>
    /// Gets the expected row counts by initializing a world on the shipped content directory,
    /// without a server address. Counts is evaluated before the using block disposes the world.
    /// </summary>
    private static int[] ShippedCounts()
    {
        var offline = new LoaderWorld(Path.Combine(AppContext.BaseDirectory, "content"), Path.GetTempPath(), LoaderWorld.Settings());
        using (offline)
        {
            offline.World.Container.Initialize();
            return offline.Counts;
        }
    }

    [Fact]
    public void Every_table_is_downloaded_written_to_the_cache_with_its_descriptor_and_parsed()
    {
        var server = Serve();

        var run = Run(LoaderWorld.Settings(server.Url("/tables")));

        Assert.Equal(ShippedCounts(), run.Counts);
        Assert.All(run.Counts, count => Assert.True(count > 0));
        // Eight tables, one request each: a retry or a skipped table would change the count.
        Assert.Equal(8, server.Requests.Count);
        foreach (var alias in TableAliases.Shipped.All)
        {
            var url = server.Url($"/tables/{alias}.csv");
            Assert.Equal(File.ReadAllText(Path.Combine(_root, "site", "tables", alias + ".csv")), File.ReadAllText(CacheFile(url)));
            var info = JsonNode.Parse(File.ReadAllText(CacheFile(url) + ".cache"))!;
            Assert.Equal((url, 0), ((string)info["url"]!, (int)info["mtime"]!));
            // The alias is passed as the failure message, so a failing loop names its table.
            Assert.True(run.Log.Contains(LogLevel.Info, $"Cache received {url}:\n{CacheFile(url)}"), alias);
        }
        Assert.Empty(run.Lines(LogLevel.Error));
        Assert.Empty(run.Lines(LogLevel.Warning));
        Assert.Equal("switch to mainmenu", run.Order[^1]);
        Assert.False(run.Locks.HasLock);
        Assert.Equal(ConfigManager.TableCount, run.Config.SettledTables);
    }

    [Fact]
    public void With_the_server_gone_after_a_good_run_every_table_loads_from_the_cache()
    {
        var server = Serve();
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        var first = Run(settings).Counts;
        // Only the listener goes away: the addresses below are still built from this server, since
        // the cache is keyed by them.
        server.Dispose();

        var second = Run(settings);

        Assert.Equal(first, second.Counts);
        Assert.All(second.Counts, count => Assert.True(count > 0));
        foreach (var alias in TableAliases.Shipped.All)
        {
            var url = server.Url($"/tables/{alias}.csv");
            Assert.True(second.Log.Contains(LogLevel.Warning, "Can't receive cache " + url), alias);
            Assert.True(second.Log.Contains(LogLevel.Info, $"Cache loaded {url}:\n{CacheFile(url)}"), alias);
        }
        Assert.Equal(8, second.Lines(LogLevel.Error).Count(line => line.StartsWith("GET ") && line.Contains("\nConnection refused")));
        // The whole order is compared: one announcement, in the frame the clock still shows when
        // Load returns, then the scene switch.
        Assert.Equal(["loaded at frame " + second.World.Clock.FrameCount, "switch to mainmenu"], second.Order);
    }

    [Fact]
    public void A_served_table_with_values_the_game_cannot_play_is_mended_and_logged_at_its_address_and_again_from_the_cache()
    {
        var spawns = Path.Combine(_root, "site", "tables", "spawns.csv");
        // Row 3 gets a spawn_rate_min of 9 above its maximum of 7, and an on_time of -1. The line
        // breaks in the pattern make it match the whole row only.
        File.WriteAllText(spawns, File.ReadAllText(spawns).Replace("\n3,0,4,7,3,0,0\n", "\n3,0,9,7,3,-1,0\n", StringComparison.Ordinal));
        var server = Serve();
        var url = server.Url("/tables/spawns.csv");
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        // The order matters, as the lists are compared in sequence: the finding for column 6 is
        // logged before the one for column 3.
        string[] findings = [url + ":10:6: on_time -1 is below 0: plays as 0", url + ":10:3: spawn_rate_min 9 is above spawn_rate_max 7: plays as 7"];

        var first = Run(settings);
        server.Dispose();
        // With the server gone this run reads the cached copy. It reports the same findings, so
        // the cache holds the text as served, not the mended values.
        var second = Run(settings);

        foreach (var run in new[] { first, second })
        {
            var group = run.Config.SpawnsData.First(s => s.Id == 3).SpawnGroups[0];
            Assert.Equal((7f, 7f, 0f), (group.SpawnRateMin, group.SpawnRateMax, group.Delay));
            Assert.Equal(findings, run.Lines(LogLevel.Error).Where(line => line.StartsWith(url, StringComparison.Ordinal)));
        }
        Assert.True(second.Log.Contains(LogLevel.Info, $"Cache loaded {url}:\n{CacheFile(url)}"));
    }

    [Fact]
    public void A_first_run_without_server_or_cache_leaves_the_tables_empty_logs_each_and_still_completes()
    {
        // The trailing slash is cut so that the addresses built here have no double slash and
        // match the logged ones exactly.
        var server = TestHttpServer.RefusedAddress().TrimEnd('/');

        var run = Run(LoaderWorld.Settings(server + "/tables"));

        Assert.All(run.Counts, count => Assert.Equal(0, count));
        // The log holds the descriptor as indented JSON, so the expected text needs the same
        // option and the same property order, url before mtime.
        var indented = new JsonSerializerOptions { WriteIndented = true };
        foreach (var alias in TableAliases.Shipped.All)
        {
            var descriptor = new JsonObject { ["url"] = $"{server}/tables/{alias}.csv", ["mtime"] = 0 };
            Assert.Equal(1, run.Log.Count(LogLevel.Error, "Cache not loaded:\n" + descriptor.ToJsonString(indented)));
        }
        Assert.Equal(8, run.Lines(LogLevel.Error).Count(line => line.StartsWith("Cache not loaded:\n")));
        Assert.Equal("switch to mainmenu", run.Order[^1]);
        // Failed tables count as settled, once each: the loader's progress reaches its end.
        Assert.Equal(ConfigManager.TableCount, run.Config.SettledTables);
        Assert.False(run.Locks.HasLock);
    }

    /// <summary>
    /// A label, the answer served for levels.csv, and the start of the expected error with {0} for
    /// its address. The first four arrive as text and fail in parsing; the last three fail as
    /// requests. The redirect points back at itself, and the large body has 12 + 2000 = 2012
    /// characters against the limit of 1500 the test sets.
    /// </summary>
    public static TheoryData<string, TestResponse, string> BadAnswers => new()
    {
        { "maintenance page", TestResponse.Text("<html><body>Down for maintenance</body></html>") with { ContentType = "text/html" }, "Can't parse config levels from {0}:\n" },
        { "truncated JSON", TestResponse.Json("{\"levels\": [{\"id\": \"level1\", \"dura"), "Can't parse config levels from {0}:\n" },
        { "empty body", TestResponse.Text(""), "Can't parse config levels from {0}:\n" },
        { "broken CSV", TestResponse.Text("id,name,id\nlevel1,a,b\n"), "Can't parse config levels from {0}:\n" },
        { "redirect loop", TestResponse.WithStatus(302) with { Headers = [new("Location", "/tables/levels.csv")] }, "GET {0}\nHTTP/1.1 302 Found" },
        { "server error", TestResponse.WithStatus(503), "GET {0}\nHTTP/1.1 503 Service Unavailable" },
        { "too large", TestResponse.Text("id,duration\n" + new string('1', 2000)), "GET {0}\nResponse too large: " },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_logged_with_its_address_and_the_last_good_copy_is_kept_and_loaded(string what, TestResponse answer, string error)
    {
        var server = Serve();
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        // The limit also holds for the good tables, so they must fit within 1500 bytes; otherwise
        // their own errors would break the single-error check below.
        settings.MaxTableBytes = 1500;
        var good = Run(settings).Counts;
        var levels = server.Url("/tables/levels.csv");
        var stored = File.ReadAllBytes(CacheFile(levels));
        var info = File.ReadAllBytes(CacheFile(levels) + ".cache");
        // Mapped only after the good run, which has by then filled the cache from the real file.
        server.Map("/tables/levels.csv", answer);

        // Both runs finish before the first check. The second shows that the first bad answer did
        // not damage the cached copy.
        foreach (var run in new[] { Run(settings), Run(settings) })
        {
            Assert.Equal(good, run.Counts);
            Assert.StartsWith(string.Format(error, levels), Assert.Single(run.Lines(LogLevel.Error)));
            Assert.True(run.Log.Contains(LogLevel.Info, $"Cache loaded {levels}:\n{CacheFile(levels)}"), what);
            Assert.Equal(1, run.Order.Count(o => o.StartsWith("loaded")));
        }
        Assert.Equal(stored, File.ReadAllBytes(CacheFile(levels)));
        Assert.Equal(info, File.ReadAllBytes(CacheFile(levels) + ".cache"));
    }

    [Fact]
    public void A_bad_answer_on_a_first_run_leaves_only_that_table_empty_and_loading_waits_for_a_slow_one()
    {
        var server = Serve();
        server.Map("/tables/levels.csv", TestResponse.Text("name,duration\nlevel1,60\n"));
        var rounds = File.ReadAllText(Path.Combine(_root, "site", "tables", "rounds.csv"));
        server.Map("/tables/rounds.csv", TestResponse.Text(rounds) with { Delay = TimeSpan.FromMilliseconds(300) });
        // Stays at -1 if the event is never raised, which differs from tables announced with no
        // rounds.
        var roundsWhenLoaded = -1;
        // Built by hand instead of through Run, because the handler must be attached before Load
        // starts.
        var run = new LoaderWorld(Path.Combine(_root, "content"), Data, LoaderWorld.Settings(server.Url("/tables")));
        _owned.Add(run);
        run.World.Container.Resolve<EventManager>().Attach<ConfigsLoaded>(() => roundsWhenLoaded = run.Config.RoundsData.Count);

        run.Load();

        Assert.True(roundsWhenLoaded > 0, "the tables were announced before the slow one arrived");
        var levels = server.Url("/tables/levels.csv");
        Assert.Empty(run.Config.LevelsData);
        Assert.False(File.Exists(CacheFile(levels)));
        // Five in order: the parse failure, the missing cache copy, two findings of the table
        // check and the message about having no levels.
        Assert.Equal(5, run.Lines(LogLevel.Error).Count);
        Assert.StartsWith($"Can't parse config levels from {levels}:\n", run.Lines(LogLevel.Error)[0]);
        Assert.StartsWith("Cache not loaded:\n", run.Lines(LogLevel.Error)[1]);
        // The start's check of the tables as read: the levels never came.
        Assert.Equal([levels + ": table missing", server.Url("/tables/tutorial.csv") + ":6:2: level 'tutorial' not found in " + levels], run.Lines(LogLevel.Error)[2..4]);
        Assert.Equal(ConfigManager.NoLevelTableMessage, run.Lines(LogLevel.Error)[4]);
        Assert.Equal(1, run.Order.Count(o => o.StartsWith("loaded")));
    }

    [Fact]
    public void Tables_that_map_are_used_when_the_cache_cannot_be_written()
    {
        var server = Serve();
        Directory.CreateDirectory(Data);
        // A plain file under this name keeps the cache directory from being created, so storing
        // fails for all eight tables.
        File.WriteAllText(Path.Combine(Data, "cache"), "a file where the cache directory belongs");

        var run = Run(LoaderWorld.Settings(server.Url("/tables")));

        Assert.Equal(ShippedCounts(), run.Counts);
        // The same fault for every table is said once; the other seven go to the debug log.
        Assert.Equal(1, run.Lines(LogLevel.Warning).Count(line => line.StartsWith("Can't store cache ")));
        Assert.Equal(7, run.Lines(LogLevel.Debug).Count(line => line.StartsWith("Can't store cache ")));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_address_that_is_not_absolute_is_reported_with_its_alias_and_the_rest_loads()
    {
        var server = Serve();
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        settings.BridgesConfigUrl.Address = "bridges.csv";

        var run = Run(settings);

        // The bad address is reported once under its alias and once by the table check, which
        // names the table by the address as configured.
        Assert.Equal(["Can't load config bridges: Invalid address bridges.csv", "bridges.csv: table missing"], run.Lines(LogLevel.Error));
        Assert.Empty(run.Config.BridgesData);
        Assert.NotEmpty(run.Config.RoundsData);
        Assert.Equal(7, server.Requests.Count);
        Assert.False(run.Locks.HasLock);
    }

    [Fact]
    public void Local_file_addresses_load_through_the_cache_too()
    {
        var settings = LoaderWorld.Settings(new Uri(Path.Combine(_root, "site", "tables")).AbsoluteUri);

        var run = Run(settings);

        Assert.Equal(ShippedCounts(), run.Counts);
        // Text and descriptor alone would make 16 files for eight tables, so the expected 24
        // includes further files.
        Assert.Equal(24, Directory.GetFiles(Path.Combine(Data, "cache")).Length);
        Assert.Empty(run.Lines(LogLevel.Error));
    }
}
