using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Game.Data;

namespace Bascule;

/// <summary>
/// The timedemo's stress board as <c>bascule check</c> reads it: its layout is built, and its own spawn-point
/// and route-group tables take the place of the shipped ones, laid against it beside the other shipped tables.
/// </summary>
public static class StressBoardCheck
{
    private static readonly string StressFolder = Path.GetDirectoryName(HeadlessTimeDemo.StressLayout)!;

    public static void Run(ContentLibrary content, SceneObject parent, IReadOnlyDictionary<string, byte[]> tables, TableAliases aliases,
        Func<string, string> fileOf, List<string> findings)
    {
        var root = content.Root;
        // A release ships without the board (its timedemo says so); a board folder that is there is checked whole.
        if (!Directory.Exists(Path.Combine(root, StressFolder)))
            return;
        var stressFiles = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [aliases.Spawns] = HeadlessTimeDemo.StressSpawns,
            [aliases.RoutesGroups] = HeadlessTimeDemo.StressRoutesGroups,
        };
        var files = new Dictionary<string, byte[]>(tables, StringComparer.Ordinal);
        foreach (var (alias, path) in stressFiles)
        {
            files.Remove(alias);
            var file = Path.Combine(root, path + ".csv");
            try
            {
                files[alias] = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                findings.Add($"{file}:0:0: can't read the stress table: {e.Message}");
            }
        }
        var check = TableCheck.FromFiles(files, aliases,
            alias => stressFiles.TryGetValue(alias, out var path) ? Path.Combine(root, path + ".csv") : fileOf(alias));
        var layouts = new LevelLayouts { Complete = false };
        try
        {
            var places = new ContentPlaces();
            if (content.LoadScene(HeadlessTimeDemo.StressLayout, parent, null, places) is { } objects)
                layouts.All.Add(new LevelLayout(Path.Combine(root, places.File), objects, places));
            else
                findings.Add(Path.Combine(root, HeadlessTimeDemo.StressLayout + ContentLibrary.ObjectFileExtension) + ":0:0: the stress layout does not exist");
        }
        catch (ContentException e)
        {
            findings.Add(Path.Combine(root, e.Message));
        }
        check.CheckLayouts(layouts);
        foreach (var finding in check.Findings)
            findings.Add(finding.ToString());
    }
}
