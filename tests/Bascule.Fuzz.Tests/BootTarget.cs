using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// One content file (settings.json, world.json, a template) in a copy of the shipped content: the game boots
/// from it offline and runs a few frames, and check reads it. Booting may stop with the settings or content
/// error it documents, and then check must print that same error; a boot that goes through may not throw
/// later, and check must then find nothing wrong with the file.
/// </summary>
public sealed class BootTarget : IFuzzTarget
{
    private const int Frames = 5;
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-boot-");
    private readonly string _content;
    private readonly string _file;

    /// <param name="file">The file's path below the content folder, with '/' between folders.</param>
    public BootTarget(string contentDirectory, string file)
    {
        _file = file;
        _content = FolderCopy.Of(contentDirectory, Path.Combine(_temp.FullName, "content"));
        Originals = [new FuzzFile(file, File.ReadAllBytes(Path.Combine(contentDirectory, file)))];
    }

    public string Kind => "content:" + _file;

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        File.WriteAllBytes(Path.Combine(_content, files[0].Name), files[0].Bytes);
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", _content, "--data-dir", Path.Combine(_temp.FullName, "data")]);
        var bootError = Boot(options);
        var report = new StringWriter();
        CheckCommand.Run(options, report);
        var check = report.ToString();
        if (bootError is not null && !check.Contains(bootError, StringComparison.Ordinal))
            throw new FuzzViolation($"the game stops at start with \"{bootError}\" but check prints:\n{check}");
        if (bootError is null && check.Split('\n').FirstOrDefault(l => l.Contains(Path.GetFileName(_file), StringComparison.Ordinal)) is { } line)
            throw new FuzzViolation($"the game starts from the file but check rejects it: {line}");
    }

    /// <summary>Boots and runs a few frames; the start-up error the executable would print, or null.</summary>
    private static string? Boot(LaunchOptions options)
    {
        Bascule.Engine.World world;
        try
        {
            world = GameBoot.Start(options, new Log());
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            return e.Message;
        }
        for (var i = 0; i < Frames; i++)
            world.Step(HeadlessRunner.FrameSeconds);
        world.Shutdown();
        return null;
    }

    public void Dispose() => _temp.Delete(recursive: true);
}
