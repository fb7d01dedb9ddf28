/*
 * Puts each set of table files through two readers and fails where they disagree. Run writes the
 * files into a temporary content folder, has check read the same bytes, then loads each alias from
 * the folder as game text for TableOracle to compare. Dispose deletes the folder.
 */
using Bascule.Engine;
using Bascule.Engine.Content;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>The eight shipped tables, read from the content folder as the offline loader reads them, each held against check.</summary>
public sealed class TableTarget : IFuzzTarget
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("bascule-fuzz-tables-");
    private readonly ContentLibrary _library;

    public TableTarget(string contentDirectory)
    {
        Originals = TableOracle.ShippedFiles(contentDirectory);
        Directory.CreateDirectory(Path.Combine(_content.FullName, ConfigManager.OfflineFolder));
        _library = new ContentLibrary(_content.FullName, new World(), GameBoot.ComponentTypes());
    }

    public string Kind => "tables";

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        // The library reads from disk and check from memory, so the files have to be written
        // before an alias is loaded.
        foreach (var file in files)
            File.WriteAllBytes(Path.Combine(_content.FullName, ConfigManager.OfflineFolder, file.Name), file.Bytes);
        var check = TableOracle.Check(files);
        foreach (var alias in TableOracle.Aliases)
            TableOracle.Agree(alias, _library.LoadText(ConfigManager.OfflineFolder + "/" + alias)!, check);
    }

    public void Dispose() => _content.Delete(recursive: true);
}
