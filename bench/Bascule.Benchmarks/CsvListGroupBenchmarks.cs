using BenchmarkDotNet.Attributes;
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule.Benchmarks;

/// <summary>10,000 rows in groups of four, each record with a list column: the bare reader against the mapping.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CsvListGroupBenchmarks
{
    private readonly Log _log = new();
    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = SyntheticTables.ListGroups();

    [Benchmark(Baseline = true)]
    public int ReaderOnly() => CsvBaseline.Read(_text).Count;

    [Benchmark]
    public int TableRead() => CsvTable.Read(_text, hasHeader: true).Rows.Length;

    [Benchmark]
    public int Mapped() => new ListCSVData<TraficData>(_text, _log).Count;
}
