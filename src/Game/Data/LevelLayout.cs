using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Game.Data;

/// <summary>
/// A level layout as built, for checking it against the tables: its top-level objects, where each object
/// was written, and the name findings give its file under.
/// </summary>
public sealed record LevelLayout(string File, IReadOnlyList<SceneObject> Objects, ContentPlaces Places)
{
    /// <summary>A finding at the place <paramref name="at"/> was written.</summary>
    public TableFinding At(SceneObject at, string message)
    {
        var (line, column) = Places.Of(at);
        return new TableFinding(File, line, column, message);
    }

    /// <summary>The object's path from the file's top level, as content references write it.</summary>
    public string PathOf(SceneObject target)
    {
        var path = target.Name;
        for (var at = target; !Objects.Contains(at) && at.Parent is { } parent; at = parent)
            path = parent.Name + "/" + path;
        return path;
    }
}
