namespace Bascule.EndToEnd.Tests;

public sealed class LayoutRowTests : IDisposable
{
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-layout-rows-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Theory]
    [InlineData("{\"type\": \"Game.SpawnPointHelper\", \"fields\": {\"Id\": 1}}", "{\"type\": \"Game.SpawnPointHelper\", \"fields\": {\"Id\": 999}}", "Spawn point 999 not found")]
    [InlineData("\"fields\": {\"Game.BridgeHelper\": {\"id\": 1,", "\"fields\": {\"Game.BridgeHelper\": {\"id\": 998,", "Bridge 998 not found")]
    public void A_placed_bridge_or_spawn_point_without_its_row_is_in_the_log_at_start_at_its_place_in_the_layout(string placed, string changed, string fault)
    {
        var content = Executable.CopyContent(Path.Combine(_copy, "content"));
        var layout = Path.Combine(content, "levels", "tutorial.json");
        var text = File.ReadAllText(layout);
        Assert.Contains(placed, text);
        File.WriteAllText(layout, text.Replace(placed, changed, StringComparison.Ordinal));

        var (code, _, errors) = Executable.Run("--headless", "--frames", "5", "--content", content, "--data-dir", Path.Combine(_copy, "data"));

        Assert.Equal(0, code);
        Assert.Matches(@"\[Error\] levels/tutorial\.json:\d+:\d+: " + fault, errors);
    }
}
