using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// The fields that content may set on a component type, by content name: public instance fields and fields
/// marked <see cref="ContentFieldAttribute"/>, of the type and its bases up to <see cref="Component"/>.
/// Read-only fields are left out. A derived type's field hides a base field of the same name.
/// </summary>
internal sealed class ContentFieldMap
{
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _byType = new();

    public FieldInfo? Find(Type type, string name) => FieldsOf(type).GetValueOrDefault(name);

    private Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (_byType.TryGetValue(type, out var cached))
            return cached;
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var marked = field.GetCustomAttribute<ContentFieldAttribute>();
                if ((field.IsPublic || marked is not null) && !field.IsInitOnly)
                    fields.TryAdd(marked?.Name ?? field.Name, field);
            }
        }
        return _byType[type] = fields;
    }
}
