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
    private readonly List<IDisposable> _owned = new();

    public OnlineConfigTests()
    {
        var served = Directory.CreateDirectory(Path.Combine(_root, "site", "tables")).FullName;
        foreach (var file in Directory.GetFiles(ShippedTables, "*.csv"))
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(_root, "content"));
    }

    public void Dispose()
    {
        foreach (var owned in _owned)
            owned.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Data => Path.Combine(_root, "data");

    private string CacheFile(string url) => Path.Combine(Data, "cache", Md5Digest.Hex(url));

    private TestHttpServer Serve()
    {
        var server = new TestHttpServer(Path.Combine(_root, "site"));
        _owned.Add(server);
        return server;
    }

    private LoaderWorld Run(ConfigManager.Settings settings)
    {
        var run = new LoaderWorld(Path.Combine(_root, "content"), Data, settings);
        _owned.Add(run);
        run.Load();
        return run;
    }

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
        Assert.Equal(8, server.Requests.Count);
        foreach (var alias in TableAliases.Shipped.All)
        {
            var url = server.Url($"/tables/{alias}.csv");
            Assert.Equal(File.ReadAllText(Path.Combine(_root, "site", "tables", alias + ".csv")), File.ReadAllText(CacheFile(url)));
            var info = JsonNode.Parse(File.ReadAllText(CacheFile(url) + ".cache"))!;
            Assert.Equal((url, 0), ((string)info["url"]!, (int)info["mtime"]!));
            Assert.True(run.Log.Contains(LogLevel.Info, $"Cache received {url}:\n{CacheFile(url)}"), alias);
        }
        Assert.Empty(run.Lines(LogLevel.Error));
        Assert.Empty(run.Lines(LogLevel.Warning));
        Assert.Equal("switch to mainmenu", run.Order[^1]);
        Assert.False(run.Locks.HasLock);
    }

    [Fact]
    public void With_the_server_gone_after_a_good_run_every_table_loads_from_the_cache()
    {
        var server = Serve();
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        var first = Run(settings).Counts;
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
        Assert.Equal(["loaded at frame " + second.World.Clock.FrameCount, "switch to mainmenu"], second.Order);
    }

    [Fact]
    public void A_first_run_without_server_or_cache_leaves_the_tables_empty_logs_each_and_still_completes()
    {
        var server = TestHttpServer.RefusedAddress().TrimEnd('/');

        var run = Run(LoaderWorld.Settings(server + "/tables"));

        Assert.All(run.Counts, count => Assert.Equal(0, count));
        var indented = new JsonSerializerOptions { WriteIndented = true };
        foreach (var alias in TableAliases.Shipped.All)
        {
            var descriptor = new JsonObject { ["url"] = $"{server}/tables/{alias}.csv", ["mtime"] = 0 };
            Assert.Equal(1, run.Log.Count(LogLevel.Error, "Cache not loaded:\n" + descriptor.ToJsonString(indented)));
        }
        Assert.Equal(8, run.Lines(LogLevel.Error).Count(line => line.StartsWith("Cache not loaded:\n")));
        Assert.Equal("switch to mainmenu", run.Order[^1]);
        Assert.False(run.Locks.HasLock);
    }

    [Fact]
    public void A_broken_table_is_stored_before_it_is_parsed_counted_once_and_loading_waits_for_a_slow_one()
    {
        var server = Serve();
        server.Map("/tables/levels.csv", TestResponse.Text("name,duration\nlevel1,60\n"));
        var rounds = File.ReadAllText(Path.Combine(_root, "site", "tables", "rounds.csv"));
        server.Map("/tables/rounds.csv", TestResponse.Text(rounds) with { Delay = TimeSpan.FromMilliseconds(300) });
        var roundsWhenLoaded = -1;
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        var run = new LoaderWorld(Path.Combine(_root, "content"), Data, settings);
        _owned.Add(run);
        run.World.Container.Resolve<EventManager>().Attach<ConfigsLoaded>(() => roundsWhenLoaded = run.Config.RoundsData.Count);

        run.Load();

        Assert.True(roundsWhenLoaded > 0, "the tables were announced before the slow one arrived");
        var levels = server.Url("/tables/levels.csv");
        var texts = run.Log.Entries.Select(e => e.Text).ToList();
        var stored = texts.IndexOf($"Cache received {levels}:\n{CacheFile(levels)}");
        var parsed = texts.FindIndex(t => t.StartsWith("Can't parse config levels: "));
        Assert.InRange(stored, 0, parsed - 1);
        Assert.Single(texts, t => t.StartsWith("Can't parse config levels: "));
        Assert.Empty(run.Config.LevelsData);
        Assert.Equal(1, run.Order.Count(o => o.StartsWith("loaded")));
    }

    [Fact]
    public void An_address_that_is_not_absolute_is_reported_with_its_alias_and_the_rest_loads()
    {
        var server = Serve();
        var settings = LoaderWorld.Settings(server.Url("/tables"));
        settings.BridgesConfigUrl.Address = "bridges.csv";

        var run = Run(settings);

        Assert.Equal(["Can't load config bridges: Invalid address bridges.csv"], run.Lines(LogLevel.Error));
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
        Assert.Equal(16, Directory.GetFiles(Path.Combine(Data, "cache")).Length);
        Assert.Empty(run.Lines(LogLevel.Error));
    }
}
