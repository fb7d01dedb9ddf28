using System.Reflection;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// The members that content may set on a type, by content name: public instance fields, public instance
/// properties with a public setter, and fields and properties marked <see cref="ContentFieldAttribute"/>, of the
/// type and its bases up to <see cref="Component"/>. Read-only fields, init-only and indexed properties, and
/// members the container injects, are left out. A derived type's member hides a base member of the same name.
/// </summary>
internal sealed class ContentFieldMap
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, Dictionary<string, SettableMember>> _byType = new();
    private readonly Dictionary<Type, SettableMember[]> _lists = new();

    public SettableMember? Find(Type type, string name) => MembersOf(type).GetValueOrDefault(name);

    /// <summary>Every settable member of the type, derived types' first.</summary>
    public SettableMember[] All(Type type)
    {
        if (!_lists.TryGetValue(type, out var list))
            _lists[type] = list = MembersOf(type).Values.ToArray();
        return list;
    }

    private Dictionary<string, SettableMember> MembersOf(Type type)
    {
        if (_byType.TryGetValue(type, out var cached))
            return cached;
        var members = new Dictionary<string, SettableMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                var marked = field.GetCustomAttribute<ContentFieldAttribute>();
                if ((field.IsPublic || marked is not null) && !field.IsInitOnly && !field.IsDefined(typeof(InjectAttribute), inherit: true))
                    members.TryAdd(marked?.Name ?? field.Name, new SettableMember(marked?.Name ?? field.Name, field));
            }
            foreach (var property in t.GetProperties(Declared))
            {
                var marked = property.GetCustomAttribute<ContentFieldAttribute>();
                var setter = property.SetMethod;
                if (setter is null || property.GetMethod is null || property.GetIndexParameters().Length > 0 || IsInitOnly(setter))
                    continue;
                if ((setter.IsPublic || marked is not null) && !property.IsDefined(typeof(InjectAttribute), inherit: true))
                    members.TryAdd(marked?.Name ?? property.Name, new SettableMember(marked?.Name ?? property.Name, property));
            }
        }
        return _byType[type] = members;
    }

    private static bool IsInitOnly(MethodInfo setter)
    {
        foreach (var modifier in setter.ReturnParameter.GetRequiredCustomModifiers())
        {
            if (modifier.FullName == "System.Runtime.CompilerServices.IsExternalInit")
                return true;
        }
        return false;
    }
}
