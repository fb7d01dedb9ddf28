using System.Reflection;
using System.Reflection.Emit;

namespace Game.Data;

/// <summary>
/// A <see cref="DataField"/> with accessors typed by the field's declared type: two small methods emitted
/// once per field that load or store it directly, so reading and writing neither reflects nor boxes.
/// </summary>
internal sealed class TypedDataField<TValue> : DataField
{
    public TypedDataField(DataFieldAttribute attribute, FieldInfo field)
        : base(attribute, field)
    {
        var owner = field.DeclaringType!;
        var module = typeof(TypedDataField<TValue>).Module;

        var getter = new DynamicMethod("get_" + field.Name, typeof(TValue), [typeof(object)], module, skipVisibility: true);
        var il = getter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        Get = getter.CreateDelegate<Func<object, TValue>>();

        var setter = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(TValue)], module, skipVisibility: true);
        il = setter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        Set = setter.CreateDelegate<Action<object, TValue>>();
    }

    public Func<object, TValue> Get { get; }

    public Action<object, TValue> Set { get; }

    public override object? GetValue(object record) => Get(record);

    public override void SetValue(object record, object? value) => Set(record, (TValue)value!);
}
