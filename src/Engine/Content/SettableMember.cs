using System.Reflection;

namespace Bascule.Engine.Content;

/// <summary>A field or property that content sets, read and written alike.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SettableMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        Type = field.FieldType;
        Required = field.IsDefined(typeof(ContentRequiredAttribute), inherit: true);
    }

    public SettableMember(string name, PropertyInfo property)
    {
        Name = name;
        _property = property;
        Type = property.PropertyType;
        Required = property.IsDefined(typeof(ContentRequiredAttribute), inherit: true);
    }

    /// <summary>The content name.</summary>
    public string Name { get; }

    public Type Type { get; }

    /// <summary>Content must give it, and not as null.</summary>
    public bool Required { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the value; an exception thrown by a property's setter is raised as it is, not wrapped.</summary>
    public void SetValue(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
            return;
        }
        try
        {
            _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
