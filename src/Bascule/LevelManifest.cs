using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Game.Data;

namespace Bascule;

/// <summary>
/// The content file that lists the level layouts, <c>{ "levels": ["levels/tutorial", ...] }</c>: scene files
/// built at start beside the world file.
/// </summary>
public sealed class LevelManifest
{
    /// <summary>The manifest's content path.</summary>
    public const string ContentName = "levels";

    [ContentField("levels"), ContentRequired]
    public List<LocatedPath> Levels { get; set; } = new();

    /// <summary>
    /// Builds every layout the manifest lists under <paramref name="parent"/> (or at the root), running
    /// <paramref name="beforeWake"/> on each top-level object. A broken or missing manifest, and a layout that
    /// is missing or does not load, go to <paramref name="report"/>; that layout is left out and the rest load.
    /// </summary>
    /// <param name="folder">Put before each layout's content path in the name its findings give it.</param>
    /// <returns>The layouts that loaded, with where their objects were written.</returns>
    public static LevelLayouts LoadLayouts(
        ContentLibrary content, SceneObject? parent, Action<SceneObject>? beforeWake, Action<ContentException> report, string folder = "")
    {
        var layouts = new LevelLayouts();
        Load(content, parent, beforeWake, e =>
        {
            layouts.Complete = false;
            report(e);
        }, (objects, places) => layouts.All.Add(new LevelLayout(Path.Combine(folder, places.File), objects, places)));
        return layouts;
    }

    private static void Load(
        ContentLibrary content, SceneObject? parent, Action<SceneObject>? beforeWake, Action<ContentException> report,
        Action<IReadOnlyList<SceneObject>, ContentPlaces> loaded)
    {
        var file = ContentName + ContentLibrary.ObjectFileExtension;
        LevelManifest manifest;
        try
        {
            manifest = ContentReader.Read<LevelManifest>(file, File.ReadAllText(Path.Combine(content.Root, file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report(new ContentException(file, 1, 1, "cannot read the level manifest: " + e.Message, e));
            return;
        }
        catch (ContentException e)
        {
            report(e);
            return;
        }
        foreach (var level in manifest.Levels)
        {
            try
            {
                var places = new ContentPlaces();
                if (content.LoadScene(level.Path, parent, beforeWake, places) is not { } objects)
                    report(level.Error($"the level layout '{level.Path}' does not exist ({level.Path}{ContentLibrary.ObjectFileExtension})"));
                else
                    loaded(objects, places);
            }
            catch (ContentException e)
            {
                report(e);
            }
        }
    }
}
