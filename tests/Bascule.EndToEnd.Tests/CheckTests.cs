/*
 * Runs the check command on the shipped content and on copies spoilt on purpose, then compares its
 * exit code and fault lines with the expected ones. A test takes a copy through CopyContent,
 * breaks files in it and runs the executable with --content or --tables pointing there; exit code
 * 0 means no faults, 1 means some. Faults read file:line:column, where the column counts cells in
 * a CSV table and characters in a JSON file, both from 1, and 0:0 serves where there is no place
 * to give, as for a missing file. Some tests also play the same files headless and read the game's
 * log.
 */
using System.Text;
using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

public class CheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each row of a theory included, so every case
    /// has a folder of its own and can't see another's damage.
    /// </summary>
    private readonly string _copy = System.IO.Directory.CreateTempSubdirectory("bascule-check-").FullName;

    /// <summary>
    /// Runs after each case, passed or failed, and also takes the data folders that tests put under
    /// this one.
    /// </summary>
    public void Dispose() => System.IO.Directory.Delete(_copy, recursive: true);

    private string CopyContent() => Executable.CopyContent(_copy);

    /// <summary>
    /// Overwrites one cell of the first data row, with the column counted from 0: column 1 here is
    /// column 2 in a fault line. The value goes in as it stands, so one that needs CSV quotes must
    /// bring them.
    /// </summary>
    private static void ReplaceFirstDataCell(string file, int column, string value)
    {
        var lines = File.ReadAllLines(file);
        // Skips blank lines, # comments and the header, which is known by its leading "id,". A
        // table without a data row gives -1, and the indexing below then throws.
        var row = Array.FindIndex(lines, l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("id,"));
        // Splits at every comma, quoted or not, so the column number is right only if no earlier
        // cell of the row holds a comma.
        var cells = lines[row].Split(',');
        cells[column] = value;
        lines[row] = string.Join(',', cells);
        File.WriteAllLines(file, lines);
    }

    [Fact]
    public void The_shipped_content_is_clean_and_dumps_every_table()
    {
        var (code, output, _) = Executable.Run("check", "--dump");

        Assert.Equal(0, code);
        Assert.Contains("check: no faults found", output);
        foreach (var table in new[] { "bridges", "spawns", "traffic", "traffic_groups", "routes_groups", "levels", "tutorial", "rounds" })
            Assert.Contains($"\"{table}\": [", output);
        Assert.Contains("\"IsTutorial\": true", output);
        Assert.Contains("\"RouteId\": [", output);
    }

    [Fact]
    public void A_broken_copy_reports_each_fault_with_file_row_and_column_and_exits_one()
    {
        var content = CopyContent();
        ReplaceFirstDataCell(Path.Combine(content, "Offline", "levels.csv"), 1, "abc");
        ReplaceFirstDataCell(Path.Combine(content, "Offline", "traffic_groups.csv"), 1, "999");
        // The whole file is one line, so the fault's line is known to be 1; the tables' line
        // numbers depend on the shipped files and are matched as any digits.
        File.WriteAllText(Path.Combine(content, "world.json"), """{ "objects": [ { "name": "x", "components": [ { "type": "Game.Nope" } ] } ] }""");

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        Assert.Matches(@"Offline/levels\.csv:\d+:2: Can't set value for duration in Game\.Data\.LevelData", output);
        Assert.Matches(@"Offline/traffic_groups\.csv:\d+:2: .*999", output);
        Assert.Matches(@"world\.json:1:\d+: unknown component type 'Game\.Nope'", output);
        // An exact count shows that the three edits raise no follow-on faults, such as one for the
        // level whose duration can't be read.
        Assert.Contains("check: 3 fault(s) found", output);
    }

    [Fact]
    public void Check_reads_the_template_the_sounds_name_and_the_stress_board_with_its_tables()
    {
        var content = CopyContent();
        var channel = Path.Combine(content, "templates", "sound_channel.json");
        // Keeps the first 150 characters, which ends the JSON halfway; the shipped template must
        // be at least that long or the range throws.
        File.WriteAllText(channel, File.ReadAllText(channel)[..150]);
        var spawns = Path.Combine(content, "stress", "spawns.csv");
        // Raises the third cell, the minimum rate, from 1 to 3 above the maximum of 2 beside it.
        // The leading newline ties the match to the start of a row. If the shipped row changes,
        // nothing is replaced and the assertion on spawns.csv fails.
        File.WriteAllText(spawns, File.ReadAllText(spawns).Replace("\n100,0,1,2,100,", "\n100,0,3,2,100,", StringComparison.Ordinal));
        var layout = Path.Combine(content, "stress", "stress.json");
        // Puts a minus sign before each pose's number, so a positive angle falls below the lower
        // limit of 1.
        File.WriteAllText(layout, File.ReadAllText(layout).Replace("\"fieldOfView\": ", "\"fieldOfView\": -", StringComparison.Ordinal));

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        Assert.Contains("templates/sound_channel.json:2:43: invalid JSON", output);
        Assert.Contains("stress/spawns.csv:4:3: spawn_rate_min 3 is above spawn_rate_max 2: plays as 2", output);
        // Such out-of-range values are still playable, as "plays as 1" says, yet they count as
        // faults for the exit code.
        Assert.Matches(@"stress/stress\.json:\d+:\d+: camera pose '\S+' has fieldOfView -\d+, which is below 1: plays as 1", output);
    }

    [Theory]
    [InlineData("stress", 0, "check: no faults found")]
    [InlineData("stress/stress.json", 1, "stress/stress.json:0:0: the stress layout does not exist")]
    public void Content_without_the_stress_board_is_clean_but_a_board_missing_its_layout_is_not(string removed, int expectedCode, string expected)
    {
        var content = CopyContent();
        var path = Path.Combine(content, removed);
        // The first case names a folder and the second a file, and each needs its own delete call.
        if (System.IO.Directory.Exists(path))
            System.IO.Directory.Delete(path, recursive: true);
        else
            File.Delete(path);

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void A_misspelt_settings_key_is_reported_with_its_place()
    {
        var content = CopyContent();
        var settings = Path.Combine(content, "settings.json");
        // Only the key is misspelt and its value stays, so the fault must point at the key itself:
        // column 7, after six characters of indent.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"Alias\": \"rounds\"", "\"Alais\": \"rounds\"", StringComparison.Ordinal));

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        Assert.Matches(@"settings\.json:\d+:7: unknown field 'Alais' on Game\.ConfigManager\+ConfigAddress", output);
    }

    [Fact]
    public void The_world_may_use_the_layers_of_the_layers_file_and_a_broken_layers_file_is_reported()
    {
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "world.json"), """{ "objects": [ { "name": "lake", "layer": "Water" } ] }""");
        // This first run shows that "Water" is taken from the shipped layers file; without it, the
        // failure below could come from world.json instead.
        Assert.Equal(0, Executable.Run("check", "--content", content).ExitCode);

        // The fault points at the number, not at the layer's name: in this line the 4 of 40 is
        // character 24.
        File.WriteAllText(Path.Combine(content, "physics.json"), """{ "layers": { "Water": 40 } }""");
        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        Assert.Contains("physics.json:1:24: the layer 'Water' needs a whole number from 0 to 31", output);
    }

    [Fact]
    public void Tables_from_another_folder_are_checked_and_played_instead_of_the_shipped_ones()
    {
        var tables = Path.Combine(CopyContent(), "Offline");
        File.Delete(Path.Combine(tables, "rounds.csv"));
        var data = Path.Combine(_copy, "data");

        var (checkCode, checkOutput, _) = Executable.Run("check", "--tables", tables);
        // A missing table is a fault for check, but the game logs it, loads the other tables and
        // still exits with 0.
        var (runCode, _, log) = Executable.Run("--headless", "--frames", "10", "--tables", tables, "--data-dir", data);

        Assert.Equal(1, checkCode);
        Assert.Contains("rounds.csv:0:0: can't read the table", checkOutput);
        Assert.Equal(0, runCode);
        Assert.Contains("[Error] Can't load config: rounds", log);
        Assert.Contains("[Info] Loaded offline config: levels", log);
    }

    [Fact]
    public void Broken_sound_mesh_and_material_files_are_each_reported_at_their_fault()
    {
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "sounds", "tap.sound.json"), "{ \"tones\": [ { \"wave\": \"buzz\", \"note\": \"C5\", \"duration\": 0.1 } ] }");
        System.IO.Directory.CreateDirectory(Path.Combine(content, "meshes"));
        // With one vertex, 0 is the only valid index. The 7 stands on the second line after 22
        // characters, hence 2:23, which also shows that lines are counted past the first.
        File.WriteAllText(Path.Combine(content, "meshes", "deck.mesh.json"), "{ \"vertices\": [[0,0,0]], \"normals\": [[0,1,0]],\n  \"triangles\": [0, 0, 7] }");
        File.WriteAllText(Path.Combine(content, "materials", "road.material.json"), "{ \"kind\": \"chrome\" }");

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        Assert.Contains("sounds/tap.sound.json:1:24: unknown wave 'buzz'", output);
        Assert.Contains("meshes/deck.mesh.json:2:23: triangle index 7 is not one of the 1 vertices", output);
        Assert.Contains("materials/road.material.json:1:11: unknown kind 'chrome'", output);
        Assert.Contains("check: 3 fault(s) found", output);
    }

    [Fact]
    public void Invalid_utf8_is_a_located_fault_for_check_while_the_game_plays_the_table_with_the_cell_spoilt()
    {
        var tables = Path.Combine(CopyContent(), "Offline");
        var levels = Path.Combine(tables, "levels.csv");
        var bytes = File.ReadAllBytes(levels);
        // Finds the place in bytes, not characters, just before the 75 of level2's duration.
        var at = bytes.AsSpan().IndexOf("level2,75"u8) + "level2,".Length;
        // C3 opens a two-byte UTF-8 sequence, but the digit 7 after it can't continue one, so the
        // byte is invalid by itself. Read as U+FFFD, it leaves a cell that is no number, which is
        // why the same cell gets two faults below.
        File.WriteAllBytes(levels, [.. bytes[..at], 0xC3, .. bytes[at..]]);
        var data = Path.Combine(_copy, "data");

        var (checkCode, checkOutput, _) = Executable.Run("check", "--tables", tables);
        var (runCode, _, log) = Executable.Run("--headless", "--frames", "10", "--tables", tables, "--data-dir", data);

        Assert.Equal(1, checkCode);
        Assert.Contains("Offline/levels.csv:7:2: invalid UTF-8 (byte C3): the game reads U+FFFD in its place", checkOutput);
        Assert.Contains("Offline/levels.csv:7:2: Can't set value for duration in Game.Data.LevelData", checkOutput);
        Assert.Equal(0, runCode);
        Assert.Contains("[Error] Can't set value for duration in Game.Data.LevelData", log);
        Assert.Contains("[Info] Scene 'mainmenu' is active", log);
    }

    [Theory]
    [InlineData("settings.json", "\"templates/complaint_sign\"")]
    [InlineData("physics.json", "\"Water\"")]
    [InlineData("tutorial_prompts.json", "\"A boat is coming")]
    [InlineData("materials/road.material.json", "\"kind\"")]
    [InlineData("stars.json", "\"level1\"")]
    public void Invalid_utf8_in_a_json_file_is_placed_at_its_byte_by_check_and_the_game(string file, string before)
    {
        var content = CopyContent();
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Four characters on from the match is past the opening quote and three characters of the
        // text, so the bad byte lands inside a JSON string.
        var at = text.IndexOf(before, StringComparison.Ordinal) + 4;
        // FF occurs nowhere in valid UTF-8, whatever stands around it.
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(text[..at]), 0xFF, .. Encoding.UTF8.GetBytes(text[at..])]);
        var line = text[..at].Count(c => c == '\n') + 1;
        // The distance from the last newline is the column counted from 1: a newline at index 4
        // and the byte at index 10 give column 6. On the first line LastIndexOf gives -1, so the
        // column is the index plus one.
        var expected = $"{file}:{line}:{at - text.LastIndexOf('\n', at - 1)}: invalid UTF-8 (byte FF)";

        var (checkCode, checkOutput, _) = Executable.Run("check", "--content", content);
        var (_, _, log) = Executable.Run("--headless", "--frames", "3", "--content", content, "--data-dir", Path.Combine(_copy, "data"));

        Assert.Equal(1, checkCode);
        Assert.Contains(Path.Combine(content, expected), checkOutput);
        Assert.Contains(expected, log);
    }

    /// <summary>
    /// The last case breaks off after 11 characters, so its fault is placed at 12, just past the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"1\": \"Go\",\n  \"2\": 7\n}", "tutorial_prompts.json:3:8: '2' must hold a string, not a number")]
    [InlineData("{ \"two\": \"Go\" }", "tutorial_prompts.json:1:3: 'two' is no tutorial step number")]
    [InlineData("[ \"Go\" ]", "tutorial_prompts.json:1:1: the file must hold a JSON object, not an array")]
    [InlineData("{ \"1\": \"Go\"", "tutorial_prompts.json:1:12: invalid JSON")]
    public void A_broken_tutorial_prompts_file_is_one_line_of_check_and_of_the_game_at_its_start(string prompts, string expected)
    {
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "tutorial_prompts.json"), prompts);

        var (checkCode, checkOutput, _) = Executable.Run("check", "--content", content);
        var (runCode, _, log) = Executable.Run("--headless", "--frames", "3", "--content", content, "--data-dir", Path.Combine(_copy, "data"));

        Assert.Equal(1, checkCode);
        // Single also fails on a second line about this file, so one mistake may not be reported
        // twice.
        var line = Assert.Single(checkOutput.Split('\n'), l => l.Contains("tutorial_prompts.json", StringComparison.Ordinal));
        Assert.StartsWith(Path.Combine(content, expected), line);
        Assert.Equal(0, runCode);
        // Cuts the content folder and its separator off check's line; the rest, to its last
        // character, must appear in the game's log.
        Assert.Contains("[Error] " + line[(content.Length + 1)..], log);
    }

    [Fact]
    public void Every_line_check_prints_has_its_control_characters_escaped()
    {
        var content = CopyContent();
        var routes = Path.Combine(content, "Offline", "routes_groups.csv");
        // The quotes belong to the CSV cell and keep the carriage return inside it from ending the
        // row.
        ReplaceFirstDataCell(routes, 1, "\"a\u001b[31mred\r\0\"");

        var (code, output, _) = Executable.Run("check", "--content", content, "--dump");

        Assert.Equal(1, code);
        Assert.Contains(@"route 'a\x1b[31mred\r\x00' is not in level", output);
        // With --dump the spoilt cell's table is printed too, so this covers the dump as well as
        // the fault line; newlines between lines are the one exception.
        Assert.DoesNotContain(output, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public void Sounds_and_a_channel_template_the_settings_name_but_the_content_lacks_are_reported()
    {
        var content = CopyContent();
        var settings = Path.Combine(content, "settings.json");
        // Each search text includes both JSON quotes, so only a whole name matches and a longer
        // one that starts alike is left alone.
        File.WriteAllText(settings, File.ReadAllText(settings)
            .Replace("\"sounds/win\"", "\"sounds/wins\"")
            .Replace("\"sounds/music_canal\"", "\"sounds/music_canals\"")
            .Replace("\"templates/sound_channel\"", "\"templates/channel\""));

        var (code, output, _) = Executable.Run("check", "--content", content);

        Assert.Equal(1, code);
        // The name in the settings has no extension; check adds .sound.json for a sound and .json
        // for a template, and shows the resulting path in brackets.
        Assert.Contains("settings.json:0:0: Sound.musics names 'sounds/music_canals', which does not exist (sounds/music_canals.sound.json)", output);
        Assert.Contains("settings.json:0:0: Sound.Sounds 'win' names 'sounds/wins', which does not exist (sounds/wins.sound.json)", output);
        Assert.Contains("settings.json:0:0: Sound.SoundsPrefab names 'templates/channel', which does not exist (templates/channel.json)", output);
        Assert.Contains("check: 3 fault(s) found", output);
    }
}
