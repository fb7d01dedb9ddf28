/*
 * Checks how LoadText finds a file from a path without an extension, and which paths the library
 * refuses to look up. Files are also written beside the content folder, so a path that got out
 * would find something to read.
 */
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class ContentTextTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void TextIsFoundByPathWithTheFirstKnownExtension()
    {
        // Both files match "Offline/bridges"; the result below shows that .csv is tried before
        // .txt.
        _content.Write("Offline/bridges.txt", "txt");
        _content.Write("Offline/bridges.csv", "Id,Up\n1,true\n");
        _content.Write("notes.txt", "notes");
        _content.Write("Data/info.json", "{}");

        Assert.Equal("Id,Up\n1,true\n", _content.Library.LoadText("Offline/bridges"));
        Assert.Equal("notes", _content.Library.LoadText("notes"));
        Assert.Equal("{}", _content.Library.LoadText("Data/info"));
        Assert.Null(_content.Library.LoadText("Offline/levels"));
        // A folder of that name is not a text, so the answer is null, as for a missing file.
        Assert.Null(_content.Library.LoadText("Offline"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Offline/../../secret")]
    [InlineData("./secret")]
    [InlineData("Offline//bridges")]
    [InlineData("Offline/")]
    [InlineData("/secret")]
    [InlineData("..\\secret")]
    [InlineData("C:secret")]
    [InlineData("Offline/\0bridges")]
    [InlineData("")]
    public void PathsThatLeaveTheFolderOrAreNotPlainAreRefused(string path)
    {
        _content.Write("../secret.txt", "secret");
        // A valid scene, so that LoadTemplate and LoadScene could not fail here for lack of a
        // readable file.
        _content.Write("../secret.json", "{\"objects\": []}");
        _content.Write("Offline/bridges.csv", "Id");

        Assert.Throws<ArgumentException>(() => _content.Library.LoadText(path));
        Assert.Throws<ArgumentException>(() => _content.Library.LoadTemplate(path));
        Assert.Throws<ArgumentException>(() => _content.Library.LoadScene(path, null));
    }

    [Fact]
    public void AnAbsolutePathToAFileOutsideIsRefused()
    {
        _content.Write("../secret.txt", "secret");
        // Left without its extension, because LoadText adds one itself.
        var outside = Path.Combine(Path.GetDirectoryName(_content.Root)!, "secret");

        Assert.Throws<ArgumentException>(() => _content.Library.LoadText(outside));
    }
}
