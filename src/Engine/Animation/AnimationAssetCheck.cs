using Bascule.Engine.Files;
using Bascule.Engine.Content;

namespace Bascule.Engine.Animation;

/// <summary>Reads every clip and controller file of a content folder, as a check before the game runs.</summary>
public static class AnimationAssetCheck
{
    /// <summary>
    /// The faults of the ".clip.json" and ".controller.json" files below <paramref name="contentRoot"/>, one per
    /// file at most, in file order. A controller's clips are read by content path from the same folder.
    /// </summary>
    public static List<ContentException> CheckFolder(string contentRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        var faults = new List<ContentException>();
        if (!Directory.Exists(root))
            return faults;
        var clips = new Dictionary<string, AnimationClip?>(StringComparer.Ordinal);
        AnimationClip? LoadClip(string path)
        {
            if (clips.TryGetValue(path, out var known))
                return known;
            var file = ContentPath.ToFile(root, path, AnimationClip.Extension);
            return clips[path] = ContentFiles.ReadJson(file, path + AnimationClip.Extension) is { } text ? AnimationClip.Parse(path + AnimationClip.Extension, text) : null;
        }

        var files = FileWalk.Files(root, "*.json");
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                if (relative.EndsWith(AnimationClip.Extension, StringComparison.Ordinal))
                    LoadClip(relative[..^AnimationClip.Extension.Length]);
                else if (relative.EndsWith(AnimatorController.Extension, StringComparison.Ordinal))
                    AnimatorController.Parse(relative, ContentFiles.ReadJson(file, relative) ?? "", LoadClip);
            }
            catch (ContentException e)
            {
                // A broken clip fails each controller that plays it too; it is reported once.
                if (!faults.Exists(f => f.Message == e.Message))
                    faults.Add(e);
            }
        }
        return faults;
    }
}
