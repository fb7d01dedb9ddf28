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
        void Report(ContentException e)
        {
            layouts.Complete = false;
            report(e);
        }
        if (SceneManifest.Read<LevelManifest>(content, ContentName, "level manifest", Report) is { } manifest)
            SceneManifest.LoadEach(content, manifest.Levels, "level layout", parent, beforeWake, Report,
                (objects, places) => layouts.All.Add(new LevelLayout(Path.Combine(folder, places.File), objects, places)));
        return layouts;
    }
}
