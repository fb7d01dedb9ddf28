using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// Where the objects of one scene file were written, so that a fault found in what the file built can be
/// reported at its place. An object that came with a template instance is placed at the instance.
/// </summary>
public sealed class ContentPlaces
{
    private readonly Dictionary<SceneObject, (int Line, int Column)> _objects = new();

    /// <summary>The file's path inside the content folder, with its extension; set when the file is built.</summary>
    public string File { get; internal set; } = string.Empty;

    /// <summary>The line and column of the object, or of its nearest ancestor written in the file; (1, 1) when none was.</summary>
    public (int Line, int Column) Of(SceneObject target)
    {
        for (var at = target; at is not null; at = at.Parent)
        {
            if (_objects.TryGetValue(at, out var place))
                return place;
        }
        return (1, 1);
    }

    internal void Add(SceneObject target, int line, int column) => _objects[target] = (line, column);
}
