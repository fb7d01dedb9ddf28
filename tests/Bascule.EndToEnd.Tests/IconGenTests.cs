/*
 * Runs the icongen program as a separate process and judges it by its exit code, its printed text
 * and the files it leaves. The picture is checked by sampling: Points names a place and a
 * material, and MaterialColour reads the expected colour from the shipped content, so a recoloured
 * material needs no change here. Tests write only below a temporary folder of their own, which
 * lets the failure and help cases assert that it is still empty.
 */
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

/// <summary>The icon tool: the PNG files it writes, read back by the window library, and its command line.</summary>
public sealed class IconGenTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees files written by another.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("bascule-icongen-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>Points of the unit square, each well inside one shape of the picture, and the material it is drawn in.</summary>
    private static readonly (string Material, double X, double Y)[] Points =
    [
        ("grass", 0.2, 0.25),
        ("water", 0.39, 0.85),
        ("road", 0.05, 0.5),
        ("car_yellow", 0.2, 0.55),
        ("boat_white", 0.5, 0.85),
        ("bridge_paint", 0.495, 0.36),
        ("bridge_frame", 0.37, 0.55),
        ("barrier", 0.7, 0.47),
        ("bridge_paint", 0.7, 0.51),
    ];

    [Fact]
    public void Writes_the_default_sizes_and_the_asked_ones_with_the_materials_colours_inside_a_transparent_corner()
    {
        var defaults = Path.Combine(_temp, "defaults");
        var asked = Path.Combine(_temp, "asked");
        // With no size given the tool falls back to 256 and 64; the second run shows that a given
        // size replaces these instead of adding to them.
        Assert.Equal(0, Run(defaults).ExitCode);
        Assert.Equal(0, Run(asked, "48").ExitCode);

        // Sorted because the file system promises no order; as text, 256 comes before 64.
        Assert.Equal(["bascule-256.png", "bascule-64.png"], Directory.GetFiles(defaults).Select(Path.GetFileName).Order());
        Assert.Equal(["bascule-48.png"], Directory.GetFiles(asked).Select(Path.GetFileName));
        foreach (var (path, size) in new[] { (Path.Combine(defaults, "bascule-256.png"), 256), (Path.Combine(defaults, "bascule-64.png"), 64), (Path.Combine(asked, "bascule-48.png"), 48) })
        {
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((size, size), (image.Width, image.Height));
                Assert.Equal(0, Raylib.GetImageColor(image, 0, 0).A);
                foreach (var (material, x, y) in Points)
                {
                    // Scales the unit point to a pixel and cuts the fraction off: (0.39, 0.85) at
                    // size 256 is pixel (99, 217).
                    var pixel = Raylib.GetImageColor(image, (int)(x * size), (int)(y * size));
                    // The match is exact, so a point must stay clear of blended edges even at 48
                    // pixels, where a shape is only a few pixels wide.
                    Assert.True(MaterialColour(material) == (pixel.R, pixel.G, pixel.B, pixel.A),
                        $"{Path.GetFileName(path)} at ({x}, {y}): {material} is {MaterialColour(material)}, the pixel ({pixel.R}, {pixel.G}, {pixel.B}, {pixel.A})");
                }
            }
            finally
            {
                // The pixels are native memory that the garbage collector does not free, so they
                // are released even when an assertion throws.
                Raylib.UnloadImage(image);
            }
        }
    }

    [Theory]
    [InlineData(new string[0], "no OUT_DIR given")]
    [InlineData(new[] { "OUT", "0" }, "not '0'")]
    [InlineData(new[] { "OUT", "64", "big" }, "not 'big'")]
    [InlineData(new[] { "OUT", "4097" }, "not '4097'")]
    [InlineData(new[] { "OUT", "-8" }, "unknown option '-8'")]
    [InlineData(new[] { "--sizes", "OUT" }, "unknown option '--sizes'")]
    public void A_wrong_command_line_is_one_line_and_exit_code_2_and_writes_nothing(string[] args, string expected)
    {
        // Attributes take only constants, so OUT stands in the cases for a path that is known once
        // the instance exists.
        var result = Run([.. args.Select(arg => arg == "OUT" ? Path.Combine(_temp, "out") : arg)]);

        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("icongen: ", result.Errors);
        Assert.Contains(expected, result.Errors);
        // Not even the output folder may appear: the arguments have to be refused before anything
        // is created.
        Assert.Empty(Directory.GetFileSystemEntries(_temp));
    }

    [Fact]
    public void Help_prints_the_usage_and_writes_nothing()
    {
        // The folder and size are valid on their own, so this shows that a trailing --help stops
        // the drawing.
        var result = Run(Path.Combine(_temp, "out"), "256", "--help");

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Usage: icongen OUT_DIR [SIZE ...]", result.Output);
        Assert.Empty(Directory.GetFileSystemEntries(_temp));
    }

    private static (int ExitCode, string Output, string Errors) Run(params string[] args) =>
        Executable.RunProgram(Path.Combine(Executable.Directory, "icongen"), Executable.Directory, Timeout, null, args);

    /// <summary>The opaque colour of content/materials/NAME.material.json ("#rrggbb", or "#rrggbbaa" whose opacity the icon leaves out).</summary>
    private static (byte, byte, byte, byte) MaterialColour(string name)
    {
        using var material = JsonDocument.Parse(File.ReadAllText(Path.Combine(Executable.ContentDirectory, "materials", name + ".material.json")));
        var hex = material.RootElement.GetProperty("color").GetString()!;
        // Skips the # and reads two hex digits: in "#1a2b3c", Channel(1) starts at index 3 and
        // reads 2b, which is 43.
        byte Channel(int at) => byte.Parse(hex.AsSpan(1 + at * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (Channel(0), Channel(1), Channel(2), 255);
    }
}
