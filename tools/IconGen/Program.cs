/*
 * Runs the icon tool from its arguments: it validates them, loads the scene once, then renders and
 * writes one PNG for each size. Arguments and materials are checked before the output folder is
 * created, so a failure there leaves nothing on disk. The exit code is 0 for success or help, 1
 * for unreadable materials and 2 for bad arguments.
 */
using System.Globalization;
using System.Reflection;
using Bascule.IconGen;

const string usage = """
    Usage: icongen OUT_DIR [SIZE ...]

    Draws the game's icon, a raised bascule bridge over the river in the colours of content/materials, and
    writes OUT_DIR/bascule-SIZE.png for each SIZE (default 256 and 64), creating OUT_DIR when it is missing.

      SIZE        the icon's width and height in pixels, 1 to 4096
      --help, -h  this text; writes nothing
    """;
const int maxSize = 4096;

// Help wins wherever it stands, even beside arguments that would be rejected below.
if (args.Any(arg => arg is "--help" or "-h"))
{
    Console.WriteLine(usage);
    return 0;
}
if (args.Length == 0)
    return Fail("no OUT_DIR given");
// This runs before sizes are parsed, so "-5" is reported as an unknown option, not as a bad SIZE.
if (args.FirstOrDefault(arg => arg.StartsWith('-')) is { } option)
    return Fail($"unknown option '{option}'");
var sizes = new List<int>();
foreach (var text in args.Skip(1))
{
    // NumberStyles.None takes digits only, so "+64" and " 64" are refused.
    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is < 1 or > maxSize)
        return Fail($"SIZE must be a whole number from 1 to {maxSize}, not '{text}'");
    sizes.Add(size);
}
if (sizes.Count == 0)
    sizes = [256, 64];

Scene scene;
try
{
    scene = Scene.Load(MaterialsDirectory());
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine("icongen: cannot read the materials: " + e.Message);
    return 1;
}
var folder = Directory.CreateDirectory(args[0]).FullName;
// A size given twice is rendered and written once.
foreach (var size in sizes.Distinct())
{
    var path = Path.Combine(folder, $"bascule-{size}.png");
    File.WriteAllBytes(path, Png.Encode(size, size, Icon.Render(scene, size)));
    Console.WriteLine("wrote " + path);
}
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine($"icongen: {message} (usage: icongen OUT_DIR [SIZE ...]; icongen --help tells more)");
    return 2;
}

// The materials of the checkout the tool was built from.
static string MaterialsDirectory() =>
    typeof(Scene).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaterialsDirectory").Value!;
