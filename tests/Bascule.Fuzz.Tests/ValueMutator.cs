using System.Globalization;
using System.Text.RegularExpressions;
using Bascule.TestSupport;

namespace Bascule.Fuzz.Tests;

/// <summary>The kinds of damage a designer or a server does to values, rather than to bytes.</summary>
public enum ValueMutation
{
    /// <summary>A number cell set to a boundary of its type (0, -1, -1e30, 1e30, NaN) or to its neighbouring column's value.</summary>
    Boundary,

    /// <summary>A spawn group's lower and upper pause swapped.</summary>
    SwappedRange,

    /// <summary>An id, or a reference to one, set to one that exists nowhere.</summary>
    DanglingReference,

    /// <summary>A column heading misspelt.</summary>
    HeaderTypo,

    /// <summary>A decimal point written as a comma, or a row or the whole table separated by semicolons.</summary>
    Separator,

    /// <summary>A table emptied, or left with its header only.</summary>
    EmptyTable,

    /// <summary>A camera pose's field of view set to a boundary: the ends 0 and 180, beyond them, or not a number.</summary>
    FieldOfView,
}

/// <summary>Makes a case's edits of one <see cref="ValueMutation"/> to the tables ("*.csv") and level layouts ("*.json") given by name.</summary>
public static partial class ValueMutator
{
    public static readonly string[] Boundaries = ["0", "-1", "-1e30", "1e30", "NaN"];

    private static readonly string[] FieldsOfView = ["0", "-1", "180", "181", "1e30", "1e39", "-1e30"];

    /// <summary>Columns whose cells name a row or a path elsewhere, by table file name, with a value that names nothing.</summary>
    private static readonly Dictionary<string, (string Column, string Nowhere)[]> References = new(StringComparer.Ordinal)
    {
        ["spawns.csv"] = [("id", "999"), ("traffic_group", "999"), ("route_group", "999")],
        ["traffic_groups.csv"] = [("traffic_id", "999")],
        ["routes_groups.csv"] = [("route_id", "nowhere_road_1")],
        ["bridges.csv"] = [("id", "999")],
        ["tutorial.csv"] = [("level", "nowhere")],
        ["levels.csv"] = [("id", "nowhere")],
    };

    /// <summary>One edit of the kind given, or none when the files offer it no place.</summary>
    public static IEnumerable<LineEdit> Mutate(ValueMutation kind, IReadOnlyDictionary<string, string> texts, SeededRandom random)
    {
        var tables = texts.Keys.Where(n => n.EndsWith(".csv", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        var layouts = texts.Keys.Where(n => n.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        var file = kind switch
        {
            ValueMutation.SwappedRange => tables.First(t => Path.GetFileName(t) == "spawns.csv"),
            ValueMutation.DanglingReference => Pick(tables.Where(t => References.ContainsKey(Path.GetFileName(t))).ToArray(), random),
            ValueMutation.FieldOfView => Pick(layouts, random),
            _ => Pick(tables, random),
        };
        if (file is null)
            return [];
        var text = texts[file];
        if (kind == ValueMutation.FieldOfView)
            return FieldOfView(file, text, random);
        var table = new TableLines(text);
        if (table.Header < 0)
            return [];
        return kind switch
        {
            ValueMutation.Boundary => Boundary(file, table, random),
            ValueMutation.SwappedRange => Swapped(file, table, random),
            ValueMutation.DanglingReference => Dangling(file, table, random),
            ValueMutation.HeaderTypo => Typo(file, table, random),
            ValueMutation.Separator => Separator(file, table, random),
            _ => [random.OneIn(2) ? new LineEdit(file, 0, "") : new LineEdit(file, 0, string.Join('\n', table.Lines[..(table.Header + 1)]) + "\n")],
        };
    }

    private static IEnumerable<LineEdit> Boundary(string file, TableLines table, SeededRandom random)
    {
        var row = table.PickRow(random);
        if (row < 0)
            yield break;
        var cells = table.Cells(row);
        var numbers = Enumerable.Range(0, cells.Length).Where(c => float.TryParse(cells[c], NumberStyles.Float, CultureInfo.InvariantCulture, out _)).ToArray();
        if (numbers.Length == 0)
            yield break;
        var column = numbers[random.Next(numbers.Length)];
        var neighbour = column + (random.OneIn(2) ? 1 : -1);
        cells[column] = random.OneIn(Boundaries.Length + 1) && neighbour >= 0 && neighbour < cells.Length
            ? cells[neighbour]
            : Boundaries[random.Next(Boundaries.Length)];
        yield return new LineEdit(file, row + 1, string.Join(',', cells));
    }

    private static IEnumerable<LineEdit> Swapped(string file, TableLines table, SeededRandom random)
    {
        var (min, max) = (table.Column("spawn_rate_min"), table.Column("spawn_rate_max"));
        var rows = table.Rows.Where(r => table.Cells(r) is var c && min >= 0 && max >= 0 && max < c.Length && c[min] != c[max]).ToArray();
        if (rows.Length == 0)
            yield break;
        var row = rows[random.Next(rows.Length)];
        var cells = table.Cells(row);
        (cells[min], cells[max]) = (cells[max], cells[min]);
        yield return new LineEdit(file, row + 1, string.Join(',', cells));
    }

    private static IEnumerable<LineEdit> Dangling(string file, TableLines table, SeededRandom random)
    {
        var (name, nowhere) = Pick(References[Path.GetFileName(file)], random);
        var column = table.Column(name);
        var rows = table.Rows.Where(r => table.Cells(r) is var c && column >= 0 && column < c.Length && c[column].Length > 0).ToArray();
        if (rows.Length == 0)
            yield break;
        var row = rows[random.Next(rows.Length)];
        var cells = table.Cells(row);
        cells[column] = nowhere;
        yield return new LineEdit(file, row + 1, string.Join(',', cells));
    }

    private static IEnumerable<LineEdit> Typo(string file, TableLines table, SeededRandom random)
    {
        var cells = table.Cells(table.Header);
        var column = random.Next(cells.Length);
        var name = cells[column];
        if (name.Length == 0)
            yield break;
        var at = random.Next(name.Length);
        cells[column] = random.Next(3) switch
        {
            0 => name.Remove(at, 1),
            1 => name.Insert(at, name[at].ToString()),
            _ => name.ToUpperInvariant(),
        };
        if (cells[column] != name)
            yield return new LineEdit(file, table.Header + 1, string.Join(',', cells));
    }

    private static IEnumerable<LineEdit> Separator(string file, TableLines table, SeededRandom random)
    {
        switch (random.Next(3))
        {
            case 0:
                var decimals = table.Rows.Where(r => DecimalPoint().IsMatch(table.Lines[r])).ToArray();
                if (decimals.Length == 0)
                    yield break;
                var row = decimals[random.Next(decimals.Length)];
                var points = DecimalPoint().Matches(table.Lines[row]);
                var point = points[random.Next(points.Count)];
                yield return new LineEdit(file, row + 1, table.Lines[row].Remove(point.Index + 1, 1).Insert(point.Index + 1, ","));
                break;
            case 1:
                var line = table.PickRow(random);
                if (line >= 0)
                    yield return new LineEdit(file, line + 1, table.Lines[line].Replace(',', ';'));
                break;
            default:
                yield return new LineEdit(file, 0, string.Join('\n', table.Lines).Replace(',', ';'));
                break;
        }
    }

    private static IEnumerable<LineEdit> FieldOfView(string file, string text, SeededRandom random)
    {
        var lines = text.Split('\n');
        var posed = Enumerable.Range(0, lines.Length).Where(i => FieldOfViewValue().IsMatch(lines[i])).ToArray();
        if (posed.Length == 0)
            yield break;
        var line = posed[random.Next(posed.Length)];
        yield return new LineEdit(file, line + 1, FieldOfViewValue().Replace(lines[line], "\"fieldOfView\": " + Pick(FieldsOfView, random), 1));
    }

    private static T? Pick<T>(T[] items, SeededRandom random) => items.Length == 0 ? default : items[random.Next(items.Length)];

    [GeneratedRegex(@"\d\.\d")]
    private static partial Regex DecimalPoint();

    [GeneratedRegex(@"""fieldOfView"": *[-+0-9.eE]+")]
    private static partial Regex FieldOfViewValue();

    /// <summary>A table's lines: its header (the first that is neither blank nor a comment) and its data rows.</summary>
    private sealed class TableLines
    {
        public TableLines(string text)
        {
            Lines = text.Split('\n');
            var rows = new List<int>();
            Header = -1;
            for (var i = 0; i < Lines.Length; i++)
            {
                if (Lines[i].Trim().Length == 0 || Lines[i].StartsWith('#'))
                    continue;
                if (Header < 0)
                    Header = i;
                else
                    rows.Add(i);
            }
            Rows = rows.ToArray();
        }

        public string[] Lines { get; }

        public int Header { get; }

        public int[] Rows { get; }

        public string[] Cells(int line) => Lines[line].TrimEnd('\r').Split(',');

        public int Column(string name) => Array.IndexOf(Cells(Header), name);

        public int PickRow(SeededRandom random) => Rows.Length == 0 ? -1 : Rows[random.Next(Rows.Length)];
    }
}
