using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bascule.Engine.Content;

namespace Bascule.Engine.Scene;

/// <summary>
/// Copies an object tree so that the copy shares no mutable state with its origin. Each component of the copy
/// is made by its constructor, so its private working state starts fresh, and gets its content-set fields and
/// properties (see <see cref="ContentFieldMap"/>) and its enabled flag from the origin:
/// references to objects, transforms and components of the tree point into the copy, outside ones stay;
/// lists, arrays and plain records are copied, deeply; delegates and <see cref="ContentEvent"/> listeners
/// bound to the tree are bound to the copy; strings and registered assets are shared. Any other object
/// (a dictionary, a service, a lambda that captures variables) cannot be copied safely and is refused with
/// <see cref="CloneRefusedException"/>.
/// </summary>
internal sealed class SceneCloner
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly ContentFieldMap _members = new();
    private readonly HashSet<Type> _shared = new();
    private readonly Dictionary<Type, FieldInfo[]> _innerFields = new();

    /// <summary>Values of this type (and types derived from it) are shared by origin and copy.</summary>
    public void Share(Type type) => _shared.Add(type);

    /// <summary>A copy of <paramref name="origin"/> under <paramref name="parent"/>, dormant at its root.</summary>
    public SceneObject Clone(SceneObject origin, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Origin, Component Copy)>();
        var copy = CopyTree(origin, parent, map, components, dormant: true);
        foreach (var (from, to) in components)
        {
            foreach (var member in _members.All(from.GetType()))
            {
                try
                {
                    member.SetValue(to, CopyValue(member.GetValue(from), map));
                }
                catch (Refusal refusal)
                {
                    throw new CloneRefusedException(from, member.Name, refusal.Message);
                }
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject origin, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> components, bool dormant)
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
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.Object = copy;
            clone.Enabled = component.Enabled;
            copy.ComponentList.Add(clone);
            map[component] = clone;
            components.Add((component, clone));
        }
        foreach (var child in origin.ChildList)
        {
            if (!child.IsDestroyed)
                CopyTree(child, copy, map, components, dormant: false);
        }
        return copy;
    }

    private object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value is null)
            return null;
        if (map.TryGetValue(value, out var mapped))
            return mapped;
        var type = value.GetType();
        if (value is string || type.IsPrimitive || type.IsEnum || value is SceneObject or Transform or Component || IsShared(type))
            return value;
        if (value is Delegate callback)
            return Rebind(callback, map);
        if (value is ContentEvent contentEvent)
            return map[value] = contentEvent.Copy(d => Rebind(d, map));
        if (value is Array array)
            return CopyArray(array, map);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return CopyList((IList)value, map);
        if (type.IsValueType)
            return InnerFields(type).Length == 0 ? value : CopyInner(value, value, map);
        if (IsRecord(type))
            return CopyInner(value, MemberwiseCloneMethod.Invoke(value, null)!, map);
        throw new Refusal($"holds a {Name(type)}, which a copy cannot own safely; create it when the component wakes, or use a list or a plain record");
    }

    /// <summary>Fills the reference fields of <paramref name="copy"/>, a shallow copy (or a boxed struct) of <paramref name="origin"/>, with copies.</summary>
    private object CopyInner(object origin, object copy, Dictionary<object, object> map)
    {
        if (!origin.GetType().IsValueType)
            map[origin] = copy;
        foreach (var field in InnerFields(origin.GetType()))
            field.SetValue(copy, CopyValue(field.GetValue(origin), map));
        return copy;
    }

    // The copy has the origin's room, so a list sized up front for its use does not grow in the copy.
    private IList CopyList(IList source, Dictionary<object, object> map)
    {
        var capacity = (int)source.GetType().GetProperty(nameof(List<object>.Capacity))!.GetValue(source)!;
        var copy = (IList)Activator.CreateInstance(source.GetType(), capacity)!;
        map[source] = copy;
        foreach (var item in source)
            copy.Add(CopyValue(item, map));
        return copy;
    }

    private Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = (Array)source.Clone();
        map[source] = copy;
        var element = source.GetType().GetElementType()!;
        if (element.IsValueType && InnerFields(element).Length == 0)
            return copy;
        for (var i = 0; i < copy.Length; i++)
            copy.SetValue(CopyValue(source.GetValue(i), map), i);
        return copy;
    }

    /// <summary>Each call of the delegate whose target is in the tree (or a record of it) is bound to the copy of the target.</summary>
    private Delegate Rebind(Delegate callback, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var call in callback.GetInvocationList())
        {
            var target = call.Target;
            var bound = call;
            if (target is not null)
            {
                var targetType = target.GetType();
                if (targetType.IsDefined(typeof(CompilerGeneratedAttribute)) && InnerFields(targetType).Length > 0)
                    throw new Refusal($"holds a lambda that captures variables ({call.Method.Name}); a copy cannot rebind it, point it at a component's method instead");
                if (map.TryGetValue(target, out var mapped) || (IsRecord(targetType) && (mapped = CopyValue(target, map)) is not null))
                    bound = Delegate.CreateDelegate(call.GetType(), mapped, call.Method);
            }
            result = Delegate.Combine(result, bound);
        }
        return result!;
    }

    private bool IsShared(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_shared.Contains(t))
                return true;
        }
        return false;
    }

    /// <summary>A plain class of our own with a parameterless constructor; the standard library's classes are not records.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && type.Assembly != typeof(object).Assembly
        && !typeof(Delegate).IsAssignableFrom(type) && !type.IsDefined(typeof(CompilerGeneratedAttribute))
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>The instance fields of a record or struct that may hold references: of reference types, or structs that hold some.</summary>
    private FieldInfo[] InnerFields(Type type)
    {
        if (_innerFields.TryGetValue(type, out var cached))
            return cached;
        _innerFields[type] = []; // a struct cannot contain itself; a class that refers to itself is handled by the map
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                var fieldType = field.FieldType;
                if (fieldType.IsPointer || fieldType == typeof(string) || fieldType.IsPrimitive || fieldType.IsEnum)
                    continue;
                if (!fieldType.IsValueType || InnerFields(fieldType).Length > 0)
                    fields.Add(field);
            }
        }
        return _innerFields[type] = fields.ToArray();
    }

    private static string Name(Type type) => type.IsGenericType ? type.ToString() : type.Name;

    /// <summary>Raised inside a copy and placed at the component and member by <see cref="Clone"/>.</summary>
    private sealed class Refusal(string message) : Exception(message);
}
