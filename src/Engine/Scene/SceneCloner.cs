using System.Collections;
using System.Reflection;

namespace Bascule.Engine.Scene;

/// <summary>
/// Copies an object tree. Component fields are copied; references to objects, transforms and components
/// inside the copied tree are redirected to their copies, and lists are copied rather than shared.
/// </summary>
internal sealed class SceneCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public SceneObject Clone(SceneObject origin, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(origin, parent, map, dormant: true);
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
                Remap(component, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject origin, SceneObject? parent, Dictionary<object, object> map, bool dormant)
    {
        var copy = new SceneObject(origin.World, origin.Name, dormant);
        copy.SetActiveSilently(origin.ActiveSelf);
        copy.Layer = origin.Layer;
        copy.AdoptParent(parent);
        copy.Transform.LocalPosition = origin.Transform.LocalPosition;
        copy.Transform.LocalRotation = origin.Transform.LocalRotation;
        copy.Transform.LocalScale = origin.Transform.LocalScale;
        map[origin] = copy;
        map[origin.Transform] = copy.Transform;
        foreach (var component in origin.ComponentList)
        {
            if (component.IsDestroyed)
                continue;
            var clone = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            clone.ResetLifecycle();
            clone.Object = copy;
            copy.ComponentList.Add(clone);
            map[component] = clone;
        }
        foreach (var child in origin.ChildList)
        {
            if (!child.IsDestroyed)
                CopyTree(child, copy, map, dormant: false);
        }
        return copy;
    }

    private void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null)
                continue;
            if (map.TryGetValue(value, out var mapped))
                field.SetValue(component, mapped);
            else if (value is Array array)
                field.SetValue(component, CopyArray(array, map));
            else if (value is IList list && field.FieldType.IsGenericType)
                field.SetValue(component, CopyList(list, map));
        }
    }

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType())!;
        foreach (var item in source)
            copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
        return copy;
    }

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = (Array)source.Clone();
        if (source.GetType().GetElementType()!.IsValueType)
            return copy;
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mapped))
                copy.SetValue(mapped, i);
        }
        return copy;
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var cached))
            return cached;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                    fields.Add(field);
            }
        }
        return _fields[type] = fields.ToArray();
    }
}
