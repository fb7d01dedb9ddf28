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

    private sealed class Consumer
    {
        [Inject] public StateMachine Machine = null!;
        [Inject] public EventManager Events = null!;
        [Inject] public ProjectInstaller.Settings Main = null!;
    }

    [Fact]
    public void The_settings_records_are_bound_as_the_assets_instances_and_services_are_shared_except_machines()
    {
        var settings = GameSettingsInstaller.Load(Write("""{ "Main": { "PatrolComplaintPrefab": "signs/angry" }, "Loader": {}, "Analytics": {}, "Later": {} }"""));
        var world = new World();
        world.Container.BindInstance(new GamePaths(_dir, _dir));
        world.Container.Install(settings, new ProjectInstaller(), new GameEventsInstaller());

        var a = world.Container.Instantiate<Consumer>();
        var b = world.Container.Instantiate<Consumer>();

        Assert.Same(settings.Main, a.Main);
        Assert.Equal("signs/angry", a.Main.PatrolComplaintPrefab);
        Assert.Same(a.Events, b.Events);
        Assert.NotSame(a.Machine, b.Machine);
    }

    [Theory]
    [InlineData(null, "cannot read the settings file")]
    [InlineData("{ \"Main\": \n", ":2:1: ")]
    [InlineData("{}", "missing required properties including: 'Main'")]
    [InlineData("{ \"Main\": null, \"Loader\": {}, \"Analytics\": {} }", "'Main' must be an object")]
    [InlineData("{ \"Main\": { \"PatrolComplaintPrefab\": 3 } }", ":1:")]
    public void A_missing_or_malformed_settings_file_names_the_file_and_the_fault(string? text, string expected)
    {
        var path = text is null ? Path.Combine(_dir, "absent.json") : Write(text);

        var error = Assert.Throws<SettingsException>(() => GameSettingsInstaller.Load(path));

        Assert.StartsWith(path, error.Message);
        Assert.Contains(expected, error.Message);
    }
}
