using Bascule.Engine.Files;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule;

/// <summary>
/// Reading a content file that lists scene files, and building each of them, so that a missing or broken
/// list, or a listed file that is missing or broken, is reported with its place and the rest still load.
/// </summary>
public static class SceneManifest
{
    /// <summary>The manifest record <typeparamref name="T"/> read from <paramref name="contentName"/>.json; null, reported, when it cannot be read or is broken.</summary>
    public static T? Read<T>(ContentLibrary content, string contentName, string noun, Action<ContentException> report) where T : class, new()
    {
        var file = contentName + ContentLibrary.ObjectFileExtension;
        try
        {
            return ContentReader.Read<T>(file, ContentFiles.DecodeJson(RegularFile.ReadAllBytes(Path.Combine(content.Root, file)), file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report(new ContentException(file, 1, 1, "cannot read the " + noun + ": " + e.Message, e));
        }
        catch (ContentException e)
        {
            report(e);
        }
        return null;
    }

    /// <summary>
    /// Builds every scene file of <paramref name="scenes"/> under <paramref name="parent"/> (or at the root),
    /// running <paramref name="beforeWake"/> on each top-level object. A file that is missing or does not load
    /// goes to <paramref name="report"/>, named a <paramref name="kind"/>, and is left out. Each file that loads is
    /// handed to <paramref name="loaded"/> with where its objects were written.
    /// </summary>
    public static void LoadEach(
        ContentLibrary content, IEnumerable<LocatedPath> scenes, string kind, SceneObject? parent, Action<SceneObject>? beforeWake,
        Action<ContentException> report, Action<IReadOnlyList<SceneObject>, ContentPlaces>? loaded = null)
    {
        foreach (var scene in scenes)
        {
            try
            {
                var places = new ContentPlaces();
                if (content.LoadScene(scene.Path, parent, beforeWake, places) is not { } objects)
                    report(scene.Error($"the {kind} '{scene.Path}' does not exist ({scene.Path}{ContentLibrary.ObjectFileExtension})"));
                else
                    loaded?.Invoke(objects, places);
            }
            catch (ContentException e)
            {
                report(e);
            }
        }
    }
}
