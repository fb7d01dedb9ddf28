using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Host;
using Game;

namespace Bascule;

/// <summary>
/// The window's side of a reload: it hands the window the world readied on good content (and shuts the old
/// one down the frame after), says on screen and in the log what was reloaded, and lists faults on the panel
/// until the next good save; the level in play goes on meanwhile.
/// </summary>
public sealed class LiveContent(LaunchOptions options, Log log, ContentOverlay overlay) : IDisposable
{
    private const int FilesNamed = 3;
    private readonly ContentReload _reload = new(options, log);
    private World? _retired;

    /// <summary>Whether a saved change has been seen, reloaded or not: the game may no longer play as the content it started with.</summary>
    public bool HasSeenChanges { get; private set; }

    /// <summary>The world to run this frame: <paramref name="current"/>, or the one readied on new content.</summary>
    public World Next(World current)
    {
        if (_retired is { } old)
        {
            _retired = null;
            old.Shutdown();
        }
        if (_reload.Poll(current) is not { } outcome)
            return current;
        HasSeenChanges = true;
        var files = string.Join(", ", outcome.Files.Take(FilesNamed)) + (outcome.Files.Count > FilesNamed ? $" and {outcome.Files.Count - FilesNamed} more" : "");
        if (outcome.World is not { } fresh)
        {
            log.Warning($"The saved content has {outcome.Faults.Count} fault(s) ({files}); the game plays on as it was");
            foreach (var fault in outcome.Faults)
                log.Warning(fault);
            overlay.ShowFaults(outcome.Faults);
            return current;
        }
        var level = fresh.Container.Resolve<CombatManager>().CurrentLevel?.Id;
        log.Info($"Reloaded {files}" + (level is null ? "" : $"; level {level} restarts on it"));
        overlay.ShowFaults([]);
        overlay.ShowToast("Reloaded " + files);
        _retired = current;
        return fresh;
    }

    public void Dispose()
    {
        _reload.Dispose();
        _retired?.Shutdown();
        _retired = null;
    }
}
