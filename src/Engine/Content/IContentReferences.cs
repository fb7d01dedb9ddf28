using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>Resolves the targets of references while a file is built; failures are raised at <c>at</c>.</summary>
internal interface IContentReferences
{
    /// <summary>The object of the same file at a path from the file's top level, such as "town/bridge/land".</summary>
    SceneObject ResolveObject(ContentNode at, string path);

    /// <summary>The root of the template of that name.</summary>
    SceneObject ResolveTemplate(ContentNode at, string name);
}
