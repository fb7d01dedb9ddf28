using System.Collections.Concurrent;
using System.Reflection;

namespace Game.Data;

/// <summary>
/// The annotated fields of each record type, found by reflection once per type and kept for the life of
/// the process (type metadata never changes, so the table is safe to share between worlds and threads).
/// </summary>
internal static class DataFieldTable
{
    private static readonly ConcurrentDictionary<Type, DataField[]> _tables = new();

    private static readonly BindingFlags _instance_fields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static IReadOnlyList<DataField> For(Type type) => _tables.GetOrAdd(type, _build);

    private static DataField[] _build(Type type)
    {
        var fields = new List<DataField>();
        foreach (var field in type.GetFields(_instance_fields))
        {
            var attribute = field.GetCustomAttribute<DataFieldAttribute>(inherit: true);
            if (attribute is not null)
                fields.Add(DataField.Create(attribute, field));
        }
        return fields.ToArray();
    }
}
