using System.Reflection;

namespace Game.Data;

/// <summary>
/// One annotated field of a record type: its annotation, name, declared type and accessors. Built once
/// per record type (see <see cref="BaseData.GetDataFields(Type)"/>); the accessors are compiled, so
/// reading and writing a field costs no reflection.
/// </summary>
public abstract class DataField
{
    private protected DataField(DataFieldAttribute attribute, FieldInfo field)
    {
        Attribute = attribute;
        Name = field.Name;
        FieldType = field.FieldType;
    }

    public DataFieldAttribute Attribute { get; }

    public string Name { get; }

    public Type FieldType { get; }

    public abstract object? GetValue(object record);

    public abstract void SetValue(object record, object? value);

    internal static DataField Create(DataFieldAttribute attribute, FieldInfo field)
    {
        if (field.IsInitOnly)
            throw new InvalidOperationException(
                "Field " + field.Name + " of " + field.DeclaringType?.FullName + " is read-only and cannot be mapped");
        var typed = typeof(TypedDataField<>).MakeGenericType(field.FieldType);
        return (DataField)Activator.CreateInstance(typed, attribute, field)!;
    }
}
