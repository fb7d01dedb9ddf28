using System.Globalization;
using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// Turns a content value into a value of a field's type: numbers, booleans, strings, enums by name, vectors
/// as arrays, lists, and references to objects, transforms, components and templates. A value of the wrong
/// kind raises a <see cref="ContentException"/> at the value.
/// </summary>
internal sealed class ValueConverter
{
    private readonly ContentSource _source;
    private readonly ComponentTypeRegistry _types;
    private readonly IContentReferences _references;
    private readonly ContentFieldMap _fields;

    public ValueConverter(ContentSource source, ComponentTypeRegistry types, IContentReferences references, ContentFieldMap fields)
    {
        _source = source;
        _types = types;
        _references = references;
        _fields = fields;
    }

    /// <summary>Sets each member of <paramref name="fields"/> on the content-settable field of that name.</summary>
    public void SetFields(object target, ContentNode fields)
    {
        var type = target.GetType();
        foreach (var member in fields.Members)
        {
            var field = _fields.Find(type, member.Name)
                ?? throw _source.Error(member, $"unknown field '{member.Name}' on {type.FullName}");
            field.SetValue(target, Convert(member.Value, field.FieldType, $"field '{member.Name}'"));
        }
    }

    /// <summary>Converts <paramref name="node"/> to <paramref name="type"/>; <paramref name="label"/> names the target in messages.</summary>
    public object? Convert(ContentNode node, Type type, string label)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (node.Kind == ContentNodeKind.Null)
        {
            if (!type.IsValueType || nullable is not null)
                return null;
            throw WrongKind(node, type, label);
        }
        type = nullable ?? type;

        if (type == typeof(bool))
            return node.Kind == ContentNodeKind.Boolean ? node.Boolean : throw WrongKind(node, type, label);
        if (type == typeof(string))
            return node.Kind == ContentNodeKind.String ? node.Text : throw WrongKind(node, type, label);
        if (type.IsEnum)
            return EnumValue(node, type, label);
        if (IsInteger(type))
            return Integer(node, type, label);
        if (type == typeof(float) || type == typeof(double))
            return Real(node, type, label);
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, type, label, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, type, label, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(node, type, label, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
            return Rotation(node, type, label);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return List(node, type, label);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Reference(node, type, label);
        if (type.IsArray)
            throw _source.Error(node, $"{label} is an array ({Name(type)}); content sets lists, declare it as List<{Name(type.GetElementType()!)}>");
        if (IsRecord(type))
            return Record(node, type, label);
        throw _source.Error(node, $"{label} has the type {Name(type)}, which content cannot set");
    }

    /// <summary>A plain struct or class with a parameterless constructor: set from an object of its fields.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private object Record(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw WrongKind(node, type, label);
        var record = Activator.CreateInstance(type)!;
        SetFields(record, node);
        return record;
    }

    private object EnumValue(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.String)
            throw WrongKind(node, type, label);
        foreach (var name in Enum.GetNames(type))
        {
            if (name == node.Text)
                return Enum.Parse(type, name);
        }
        throw _source.Error(node, $"{label}: '{node.Text}' is not a {Name(type)} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private object Integer(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw WrongKind(node, type, label);
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            throw OutOfRange(node, type, label);
        if (decimal.Truncate(value) != value)
            throw _source.Error(node, $"{label} expects a whole number, not {node.Text}");
        try
        {
            return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(node, type, label);
        }
    }

    private object Real(ContentNode node, Type type, string label)
    {
        var value = Number(node, type, label);
        if (type == typeof(float))
        {
            var single = (float)value;
            return float.IsFinite(single) ? single : throw OutOfRange(node, type, label);
        }
        return value;
    }

    private double Number(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw WrongKind(node, type, label);
        var value = double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(value) ? value : throw OutOfRange(node, type, label);
    }

    private float[] Numbers(ContentNode node, Type type, string label, int min, int max)
    {
        if (node.Kind != ContentNodeKind.Array || node.Items.Count < min || node.Items.Count > max)
            throw WrongKind(node, type, label);
        var values = new float[node.Items.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = (float)Real(node.Items[i], typeof(float), label);
        return values;
    }

    private Quaternion Rotation(ContentNode node, Type type, string label)
    {
        var v = Numbers(node, type, label, 3, 4);
        if (v.Length == 3)
            return EulerAngles.ToQuaternion(new Vector3(v[0], v[1], v[2]));
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : throw _source.Error(node, $"{label}: a rotation cannot be zero");
    }

    private object List(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Array)
            throw WrongKind(node, type, label);
        var element = type.GetGenericArguments()[0];
        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        for (var i = 0; i < node.Items.Count; i++)
            list.Add(Convert(node.Items[i], element, ItemLabel(label, i)));
        return list;
    }

    private object Reference(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw WrongKind(node, type, label);
        ContentNode? objectPath = null, templateName = null, componentName = null;
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "object": objectPath = member.Value; break;
                case "template": templateName = member.Value; break;
                case "component": componentName = member.Value; break;
                default: throw _source.Error(member, $"unknown key '{member.Name}' in a reference (use \"object\" or \"template\", and \"component\")");
            }
        }
        if ((objectPath is null) == (templateName is null))
            throw _source.Error(node, $"{label}: a reference names either an \"object\" or a \"template\"");
        var target = objectPath is not null
            ? _references.ResolveObject(objectPath, Text(objectPath, "the object path"))
            : _references.ResolveTemplate(templateName!, Text(templateName!, "the template name"));

        if (!typeof(Component).IsAssignableFrom(type))
        {
            if (componentName is not null)
                throw _source.Error(componentName, $"{label} holds a {Name(type)}, not a component");
            return type == typeof(Transform) ? target.Transform : target;
        }
        var wanted = type;
        if (componentName is not null)
        {
            var name = Text(componentName, "the component type");
            wanted = _types.Find(name) ?? throw _source.Error(componentName, $"unknown component type '{name}'");
            if (!type.IsAssignableFrom(wanted))
                throw _source.Error(componentName, $"{label} holds a {Name(type)}; '{name}' is not one");
        }
        foreach (var component in target.Components)
        {
            if (wanted.IsInstanceOfType(component))
                return component;
        }
        throw _source.Error(node, $"{label}: '{target.Name}' has no {wanted.FullName} component");
    }

    /// <summary>"field 'numbers'" becomes "field 'numbers[2]'".</summary>
    private static string ItemLabel(string label, int index) =>
        label.EndsWith('\'') ? $"{label[..^1]}[{index}]'" : $"{label}[{index}]";

    /// <summary>The node's string, which must be present and non-empty; <paramref name="what"/> names it in the message.</summary>
    public string Text(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.String)
            throw _source.Error(node, $"{what} must be a string, not {node.Describe()}");
        return string.IsNullOrEmpty(node.Text) ? throw _source.Error(node, $"{what} must not be empty") : node.Text;
    }

    private ContentException OutOfRange(ContentNode node, Type type, string label) =>
        _source.Error(node, $"{label}: {node.Text} is out of range for {Name(type)}");

    private ContentException WrongKind(ContentNode node, Type type, string label) =>
        _source.Error(node, $"{label} expects {Expected(type)}, not {node.Describe()}");

    private static string Expected(Type type)
    {
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(string))
            return "a string";
        if (type.IsEnum)
            return $"the name of a {Name(type)} value";
        if (IsInteger(type))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(Vector2))
            return "an array of 2 numbers";
        if (type == typeof(Vector3))
            return "an array of 3 numbers";
        if (type == typeof(Vector4))
            return "an array of 4 numbers";
        if (type == typeof(Quaternion))
            return "an array of 3 Euler angles in degrees or 4 quaternion components";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return "an array";
        if (IsRecord(type))
            return $"an object of {Name(type)} fields";
        return "a reference such as {\"object\": \"path\"}";
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    private static string Name(Type type) => type.IsGenericType ? type.ToString() : type.Name;
}
