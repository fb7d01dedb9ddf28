/*
 * Starts a CombatWorld with one template that is missing or malformed, runs it for a single frame
 * and looks for the resulting line among the world's errors. Each test builds and disposes its own
 * world, so none depends on another.
 */
namespace Bascule.Game.Tests.Combat;

public sealed class TemplateCheckTests
{
    [Theory]
    [InlineData("vehicles/missing", null, "Can't load vehicle 1: Prefab 'vehicles/missing' not found")]
    [InlineData("vehicles/broken", "vehicles/broken.json", "vehicles/broken.json:1:")]
    public void A_vehicle_template_that_does_not_load_is_in_the_log_as_soon_as_the_tables_are_in(string prefab, string? brokenFile, string expected)
    {
        var traffic = "id,prefab,size,base_speed,base_complaint,base_score,color\n1," + prefab + ",1,6,2,10,\n";
        var files = brokenFile is null ? null : new Dictionary<string, string> { [brokenFile] = "{ not json" };
        using var w = new CombatWorld(new Dictionary<string, string> { ["traffic"] = traffic }, files: files);

        w.Run(CombatWorld.Frame);

        Assert.Contains(w.Errors, line => line.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_complaint_sign_template_that_does_not_load_is_in_the_log_at_start()
    {
        using var w = new CombatWorld(files: new() { [CombatWorld.ComplaintSign + ".json"] = "{ \"name\": " });

        w.Run(CombatWorld.Frame);

        Assert.Contains(w.Errors, line => line.StartsWith("Complaint sign 'templates/complaint_sign' not found (Main.PatrolComplaintPrefab of settings.json): ", StringComparison.Ordinal));
    }
}
