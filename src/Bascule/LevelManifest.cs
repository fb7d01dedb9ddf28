using Bascule.Engine.Content;
using Bascule.Engine.Scene;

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
    /// Each layout that loads is handed to <paramref name="loaded"/> with where its objects were written.
    /// </summary>
    public static void LoadLayouts(
        ContentLibrary content, SceneObject? parent, Action<SceneObject>? beforeWake, Action<ContentException> report,
        Action<IReadOnlyList<SceneObject>, ContentPlaces>? loaded = null)
    {
        if (SceneManifest.Read<LevelManifest>(content, ContentName, "level manifest", report) is { } manifest)
            SceneManifest.LoadEach(content, manifest.Levels, "level layout", parent, beforeWake, report, loaded);
    }
}
