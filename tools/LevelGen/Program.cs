/*
 * Reads the arguments, settles on a content folder, checks the level name and has Generator write
 * the files, printing each path. The exit code is 0 on success or for the help text, 1 when the
 * control points are at fault and 2 for a wrong command line. Other exceptions are not caught
 * here.
 */
using Bascule.LevelGen;

const string usage = """
    Usage: levelgen [--only LEVEL] [--stress] [--content DIR]

    Writes the level layouts from their control points (DIR/levelgen/LEVEL.json, in the order of
    DIR/levelgen/levels.json), and the shared files: levels.json, the bridge, vehicle and sign templates,
    the vehicles' controller and clip, and physics.json. The output is the same for the same control points.

      --only LEVEL   write only that level's layout (LEVEL "stress": only the stress board and its tables)
      --stress       also write the timedemo's stress board (stress/stress.json, about 11 MB) and its tables
      --content DIR  the content folder (default: content/ of the checkout this tool was built in)
      --help, -h     this text; writes nothing
    """;

string? only = null;
var stress = false;
string? content = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        case "--stress":
            stress = true;
            break;
        // The guard lets an option that comes last without a value fall through to the default
        // case, which reports it. Otherwise ++i takes the value, so the loop does not read it as
        // an argument.
        case "--only" or "--content" when i + 1 < args.Length:
            if (args[i] == "--only")
                only = args[++i];
            else
                content = Path.GetFullPath(args[++i]);
            break;
        default:
            return Fail(args[i] is "--only" or "--content" ? $"{args[i]} needs a value" : $"unknown argument '{args[i]}'");
    }
}
content ??= DefaultContent();
if (content is null)
    return Fail("no content folder: give --content DIR");
try
{
    // The stress board is tested by its own name and listed separately in the message, as it is
    // accepted without a look at the level list.
    if (only is not null && only != Generator.StressLevel && !Generator.LevelIds(content).Contains(only))
        return Fail($"--only: unknown level '{only}'; the levels are: {string.Join(", ", Generator.LevelIds(content))}, {Generator.StressLevel}");
    foreach (var path in Generator.Write(content, new Selection(only, stress)))
        Console.WriteLine("wrote " + path);
    return 0;
}
catch (ControlPointsException e)
{
    Console.Error.WriteLine("levelgen: " + e.Message);
    return 1;
}

// Prints the reason and the usage, but only returns the code; the caller must return it to end the
// program.
int Fail(string message)
{
    Console.Error.WriteLine("levelgen: " + message);
    Console.Error.WriteLine(usage);
    return 2;
}

// The content folder of the checkout the tool runs from: beside the solution file above the tool.
static string? DefaultContent()
{
    // Climbs from the folder of the built tool, and the first folder with the solution file wins.
    // Above the root Parent is null, which ends the search without a result.
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Bascule.slnx")))
            return Path.Combine(folder.FullName, "content");
    }
    return null;
}
