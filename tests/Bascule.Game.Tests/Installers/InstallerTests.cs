/*
 * Covers the path from the settings file to injected objects: GameSettingsInstaller.Load reads the
 * JSON, the installers bind its records and the services, and a container fills a consumer's
 * fields. The failure cases check that Load reports the exact place of a fault. Each test writes
 * into its own temporary directory, removed by Dispose.
 */
using Bascule.Engine;
using Bascule.Engine.Injection;
using Game;
using Game.FSM;

namespace Bascule.Game.Tests.Installers;

public class InstallerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bascule-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string text)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The container fills these fields in Instantiate; the null! values only quiet the compiler.
    /// </summary>
    private sealed class Consumer
    {
        [Inject] public StateMachine Machine = null!;
        [Inject] public EventManager Events = null!;
        [Inject] public ProjectInstaller.Settings Main = null!;
        [Inject] public SoundsManager.Settings Sound = null!;
    }

    [Fact]
    public void The_settings_records_are_bound_as_the_assets_instances_and_services_are_shared_except_machines()
    {
        var settings = GameSettingsInstaller.Load(Write("""{ "Main": { "PatrolComplaintPrefab": "signs/angry" }, "Loader": {}, "Sound": { "musics": ["sounds/a"] }, "Analytics": {} }"""));
        var world = new World();
        world.Container.BindInstance(new GamePaths(_dir, _dir));
        world.Container.Install(settings, new ProjectInstaller(), new GameEventsInstaller(GameAssemblies.All));

        // Two consumers are needed to tell a shared service from one made per injection.
        var a = world.Container.Instantiate<Consumer>();
        var b = world.Container.Instantiate<Consumer>();

        // Reference equality: the container hands out the loaded record itself, so a change to it
        // reaches its users.
        Assert.Same(settings.Main, a.Main);
        Assert.Equal("signs/angry", a.Main.PatrolComplaintPrefab);
        Assert.Same(settings.Sound, a.Sound);
        Assert.Equal(["sounds/a"], a.Sound.musics);
        Assert.Same(a.Events, b.Events);
        Assert.NotSame(a.Machine, b.Machine);
    }

    /// <summary>
    /// A null text stands for an absent file. A wrong value is located at the value and an unknown
    /// field at its name: in { "Main": null the null starts at column 11. A missing field is
    /// located at the opening brace of its object. Faults inside a field come before missing ones,
    /// as the case with a numeric PatrolComplaintPrefab also lacks Loader.
    /// </summary>
    [Theory]
    [InlineData(null, ": cannot read the settings file")]
    [InlineData("{ \"Main\": \n", ":2:1: invalid JSON: ")]
    [InlineData("{}", ":1:1: missing required field 'Main' of Game.GameSettingsInstaller")]
    [InlineData("{ \"Main\": {}, \"Loader\": {}, \"Sound\": {} }", ":1:1: missing required field 'Analytics' of Game.GameSettingsInstaller")]
    [InlineData("{ \"Main\": null, \"Loader\": {}, \"Sound\": {}, \"Analytics\": {} }", ":1:11: field 'Main' must not be null")]
    [InlineData("{ \"Main\": { \"PatrolComplaintPrefab\": 3 } }", ":1:38: field 'PatrolComplaintPrefab' expects a string, not a number")]
    [InlineData("{ \"Main\": {}, \"Loader\": {}, \"Sound\": {}, \"Analytics\": {}, \"Later\": {} }", ":1:59: unknown field 'Later' on Game.GameSettingsInstaller")]
    [InlineData("{ \"Main\": {},\n  \"Loader\": { \"OfflineMod\": true }, \"Analytics\": {} }", ":2:15: unknown field 'OfflineMod' on Game.ConfigManager+Settings")]
    [InlineData("{ \"Main\": {}, \"Analytics\": {}, \"Loader\": { \"BridgesConfigUrl\": { \"Alias\": \"bridges\", \"Adress\": \"x\" } } }", ":1:86: unknown field 'Adress' on Game.ConfigManager+ConfigAddress")]
    public void A_missing_or_malformed_settings_file_names_the_file_line_column_and_fault(string? text, string expected)
    {
        var path = text is null ? Path.Combine(_dir, "absent.json") : Write(text);

        var error = Assert.Throws<SettingsException>(() => GameSettingsInstaller.Load(path));

        // Only the start is compared, because the invalid JSON case goes on with further detail.
        Assert.StartsWith(path + expected, error.Message);
    }

    [Fact]
    public void The_shipped_settings_file_reads_whole()
    {
        var settings = GameSettingsInstaller.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"));

        Assert.Equal("templates/complaint_sign", settings.Main.PatrolComplaintPrefab);
        Assert.Equal("rounds", settings.Loader.RoundsConfigUrl.Alias);
        Assert.All(settings.Loader.Addresses(), a => Assert.StartsWith("http://", a.Address));
    }
}
