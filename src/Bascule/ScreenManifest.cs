using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule;

/// <summary>
/// The content file that lists the screens, <c>{ "screens": ["screens/loader", ...] }</c>: scene files of
/// canvases (the loader, the main menu, the level's HUD and panels) built at start after the level layouts,
/// so their buttons lie above the levels' tap surfaces.
/// </summary>
public sealed class ScreenManifest
{
    /// <summary>The manifest's content path.</summary>
    public const string ContentName = "screens";

    [ContentField("screens"), ContentRequired]
    public List<LocatedPath> Screens { get; set; } = new();

    /// <summary>
    /// Builds every screen the manifest lists under <paramref name="parent"/> (or at the root), running
    /// <paramref name="beforeWake"/> on each top-level object. A broken or missing manifest, and a screen that
    /// is missing or does not load, go to <paramref name="report"/>; that screen is left out and the rest load.
    /// </summary>
    public static void LoadScreens(ContentLibrary content, SceneObject? parent, Action<SceneObject>? beforeWake, Action<ContentException> report)
    {
        if (SceneManifest.Read<ScreenManifest>(content, ContentName, "screen manifest", report) is { } manifest)
            SceneManifest.LoadEach(content, manifest.Screens, "screen", parent, beforeWake, report);
    }
}
