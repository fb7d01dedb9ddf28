/*
 * Reads one generated text in three ways: cells only, a whole table, and mapped records. Setup
 * generates the text beforehand, so only reading is timed, and each benchmark returns a count so
 * that its work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Bascule.Engine.Logging;
using Game.Data;

namespace Bascule.Benchmarks;

/// <summary>10,000 single-row records: the bare reader against the full table mapping.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CsvSingleRowBenchmarks
{
    private readonly Log _log = new();
    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = SyntheticTables.SingleRow();

    [Benchmark(Baseline = true)]
    public int ReaderOnly() => CsvBaseline.Read(_text).Count;

    [Benchmark]
    public int TableRead() => CsvTable.Read(_text, hasHeader: true).Rows.Length;

    [Benchmark]
    public int Mapped() => new ListCSVData<LevelData>(_text, _log).Count;
}
