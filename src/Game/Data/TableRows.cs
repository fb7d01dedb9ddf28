namespace Game.Data;

/// <summary>Looking rows up in the loaded tables without allocating.</summary>
public static class TableRows
{
    /// <summary>The first row whose key (read by <paramref name="key"/>, best a static lambda) equals <paramref name="value"/>; null when none does.</summary>
    public static T? First<T>(IList<T> rows, Func<T, int> key, int value) where T : class
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (key(rows[i]) == value)
                return rows[i];
        }
        return null;
    }
}
