using System.Linq.Expressions;
using System.Reflection;

namespace Game.Data;

/// <summary>A <see cref="DataField"/> with accessors typed by the field's declared type (no boxing).</summary>
internal sealed class TypedDataField<TValue> : DataField
{
    public TypedDataField(DataFieldAttribute attribute, FieldInfo field)
        : base(attribute, field)
    {
        var record = Expression.Parameter(typeof(object), "record");
        var value = Expression.Parameter(typeof(TValue), "value");
        var member = Expression.Field(Expression.Convert(record, field.DeclaringType!), field);
        Get = Expression.Lambda<Func<object, TValue>>(member, record).Compile();
        Set = Expression.Lambda<Action<object, TValue>>(Expression.Assign(member, value), record, value).Compile();
    }

    public Func<object, TValue> Get { get; }

    public Action<object, TValue> Set { get; }

    public override object? GetValue(object record) => Get(record);

    public override void SetValue(object record, object? value) => Set(record, (TValue)value!);
}
