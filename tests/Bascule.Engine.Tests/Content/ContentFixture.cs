using Bascule.Engine.Content;
using Bascule.Engine.Tests.Storage;

namespace Bascule.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory with a library over it and its world.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempDirectory _dir = new();

    public ContentFixture()
    {
        Root = _dir.File("content");
        Directory.CreateDirectory(Root);
        World = new World();
        Library = new ContentLibrary(Root, World, new ComponentTypeRegistry(typeof(Probe).Assembly));
    }

    public string Root { get; }

    public World World { get; }

    public ContentLibrary Library { get; }

    /// <summary>Writes a file relative to the content folder ("../x" lands beside it).</summary>
    public void Write(string relative, string text) => _dir.Write(Path.Combine("content", relative), text);

    public void Dispose() => _dir.Dispose();
}
