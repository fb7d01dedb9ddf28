using System.Reflection;

namespace Bascule.Engine.Injection;

/// <summary>A marked field or property: the type it is filled with, and how to set it.</summary>
internal sealed class InjectedMember(Type type, bool optional, FieldInfo? field, MethodInvoker? setter)
{
    public Type Type { get; } = type;

    public bool Optional { get; } = optional;

    public void Set(object target, object? value)
    {
        if (field is not null)
            field.SetValue(target, value);
        else
            setter!.Invoke(target, value);
    }
}
