namespace Game.Data;

/// <summary>A cell that does not convert; <see cref="Row"/> is its row within the rows being parsed.</summary>
internal sealed class CsvCellException : ArgumentException
{
    public CsvCellException(string message, int row)
        : base(message) => Row = row;

    public int Row { get; }
}
