/*
 * Proves that the check command finds mismatches between level layouts, tables, templates and
 * settings, and says where they are. Each case copies the shipped content, plants one fault by
 * replacing text, runs check on the copy and compares the reports with regular expressions. Placed
 * fills in positions that are looked up in the edited file, while positions in the tables are
 * written out in the cases. The number of reports is checked too, so a fault must bring its listed
 * consequences and nothing more.
 */
namespace Bascule.EndToEnd.Tests;

/// <summary><c>bascule check</c> lays the level layouts against the tables: a copy of the content with one fault each.</summary>
public sealed class LayoutCheckTests : IDisposable
{
    /// <summary>
    /// Each test case gets a fresh folder, so planted faults never add up and the shipped content
    /// is not touched.
    /// </summary>
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-layouts-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    /// <summary>
    /// Each entry holds a label for failure messages, the file to change, the text to find, its
    /// replacement and a pattern for each expected report. One edit can have several consequences:
    /// giving bridge 2 the id 42 leaves 42 without a row and row 2 without a place. Line numbers
    /// such as bridges.csv:22 count lines of the shipped tables, so inserting a row above one means
    /// updating its pattern.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> Faults => new()
    {
        {
            "a bridge row no level places", "Offline/bridges.csv", "12,1.4,1.9", "12,1.4,1.9\n99,1,1",
            [@"Offline/bridges\.csv:22:1: bridge 99 is placed in no level layout"]
        },
        {
            "a placed bridge whose id has no row", "levels/level1.json", "\"id\": 2,", "\"id\": 42,",
            [@"(?m)^Bridge 42 not found: \S*levels/level1\.json:{bridge2}: bridge 'level1/board/bridges/bridge2' has id 42, which has no row in \S*Offline/bridges\.csv",
             @"Offline/bridges\.csv:7:1: bridge 2 is placed in no level layout"]
        },
        {
            "a placed spawn point whose id has no row", "levels/level1.json", "\"Id\": 5}", "\"Id\": 55}",
            [@"(?m)^Spawn point 55 not found: \S*levels/level1\.json:{spawn5}: spawn point 'level1/board/spawns/spawn5' has id 55, which has no row in \S*Offline/spawns\.csv",
             @"Offline/spawns\.csv:12:1: spawn point 5 is placed in no level layout"]
        },
        {
            "a route a spawn point may pick that its level lacks", "levels/level2.json", "\"name\": \"level2_road_2\"", "\"name\": \"level2_road_9\"",
            [@"Offline/routes_groups\.csv:10:2: route 'level2_road_2' is not in level 'level2' \(\S*levels/level2\.json\), whose spawn point 7 uses route group 7"]
        },
        {
            "a vehicle type without its template", "Offline/traffic.csv", "vehicles/truck", "vehicles/lorry",
            [@"Offline/traffic\.csv:11:2: vehicle template 'vehicles/lorry' not found \(vehicles/lorry\.json\)"]
        },
        {
            "a vehicle type whose template is no vehicle", "Offline/traffic.csv", "vehicles/truck", "bridges/drawbridge",
            [@"Offline/traffic\.csv:11:2: template 'bridges/drawbridge' has no Game\.VehicleHelper on its root"]
        },
        {
            "an emergency vehicle's urgency the game cannot play", "vehicles/ambulance.json", "\"urgency\": 3", "\"urgency\": 0",
            [@"Offline/traffic\.csv:20:2: vehicle template 'vehicles/ambulance' has urgency 0, which is below 0\.1: plays as 0\.1"]
        },
        {
            "a colour that is no material", "Offline/traffic.csv", "materials/car_green", "materials/car_pink",
            [@"Offline/traffic\.csv:10:7: colour 'materials/car_pink' is not a material: materials/car_pink\.material\.json:1:1: the asset file does not exist"]
        },
        {
            "a tutorial step without its camera pose", "levels/tutorial.json", "{\"object\": \"tutorial/board/cameras/step3\"},", "",
            [@"Offline/tutorial\.csv:10:1: step 3 has no camera pose in level 'tutorial' \(\S*levels/tutorial\.json\)"]
        },
        {
            "a complaint sign that is not there", "settings.json", "templates/complaint_sign", "templates/nothing",
            [@"settings\.json:0:0: Main\.PatrolComplaintPrefab names 'templates/nothing', which does not exist \(templates/nothing\.json\)"]
        },
        {
            "a level the manifest does not lay out", "levels.json", "\"levels/level4\", ", "",
            [@"Offline/levels\.csv:9:1: level 'level4' has no layout: no level layout's root is named 'level4'",
             @"Offline/bridges\.csv:15:1: bridge 7 is placed in no level layout",
             @"Offline/bridges\.csv:16:1: bridge 8 is placed in no level layout",
             @"Offline/bridges\.csv:17:1: bridge 9 is placed in no level layout",
             @"Offline/spawns\.csv:26:1: spawn point 12 is placed in no level layout",
             @"Offline/spawns\.csv:28:1: spawn point 13 is placed in no level layout",
             @"Offline/spawns\.csv:29:1: spawn point 14 is placed in no level layout",
             @"Offline/spawns\.csv:30:1: spawn point 15 is placed in no level layout"]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_at_its_place_and_fails_the_check(string fault, string file, string find, string replace, string[] expected)
    {
        var content = Executable.CopyContent(_copy);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // If the shipped file no longer holds the text, the replacement would change nothing; this
        // says so instead of letting the check pass and the test fail puzzlingly.
        Assert.True(text.Contains(find, StringComparison.Ordinal), $"{fault}: '{find}' is not in {file}");
        // Replaces all occurrences, so the searched text should be specific enough to plant only
        // the intended fault.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        // The patterns are matched one by one against the whole output, so the order of the
        // reports doesn't matter.
        foreach (var line in expected)
            Assert.Matches(Placed(line, path), output);
        // Catches reports that no pattern expects: the level4 case lists one level, three bridges
        // and four spawn points, so the total must be 8.
        Assert.True(output.Contains($"check: {expected.Length} fault(s) found", StringComparison.Ordinal),
            $"{fault}: expected {expected.Length} fault(s), got:\n{output}");
    }

    /// <summary>Puts in place of "{name}" the line and column where the object of that name opens in the file.</summary>
    private static string Placed(string pattern, string file)
    {
        // The first opening brace is taken for the placeholder, so a pattern can't use braces for
        // regex repetition.
        var open = pattern.IndexOf('{');
        if (open < 0 || !pattern.Contains('}'))
            return pattern;
        var name = pattern[(open + 1)..pattern.IndexOf('}')];
        var lines = File.ReadAllLines(file);
        var at = Array.FindIndex(lines, l => l.Contains($"\"name\": \"{name}\"", StringComparison.Ordinal));
        // Climbs from the name to the nearest line holding only an opening brace, which relies on
        // the layout writing its objects that way. A name that isn't found leaves the index at -1
        // and throws here.
        while (lines[at].Trim() != "{")
            at--;
        // Both indexes count from 0 and the reports from 1: a brace after six spaces on the line
        // with index 40 becomes 41:7.
        return pattern.Replace("{" + name + "}", $"{at + 1}:{lines[at].IndexOf('{') + 1}", StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_layout_is_reported_once_without_the_levels_and_rows_it_would_have_placed()
    {
        var content = Executable.CopyContent(_copy);
        var layout = Path.Combine(content, "levels", "level3.json");
        // Makes the component type unknown, so the layout itself can't be read properly.
        File.WriteAllText(layout, File.ReadAllText(layout).Replace("\"Game.SpawnPointHelper\"", "\"Game.SpawnHelper\"", StringComparison.Ordinal));

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        // Line and column stay open, since only the file and the unknown type matter here.
        Assert.Matches(@"levels/level3\.json:\d+:\d+: unknown component type 'Game\.SpawnHelper'", output);
        // Unlike the case where level4 leaves the manifest, the rows this layout would have placed
        // must not be reported as unplaced, so the cause isn't buried under its effects.
        Assert.Contains("check: 1 fault(s) found", output);
    }
}
