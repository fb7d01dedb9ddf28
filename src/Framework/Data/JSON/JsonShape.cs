using System.Collections.Concurrent;

namespace Game.Data;

/// <summary>
/// What the JSON mapping does with one target type (the rows of its conversion table), worked out once
/// per type.
/// </summary>
internal sealed class JsonShape
{
    private static readonly ConcurrentDictionary<Type, JsonShape> _shapes = new();

    private readonly bool _instantiable;

    private JsonShape(Type type)
    {
        Type = type;
        if (type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(long))
            Kind = JsonShapeKind.Primitive;
        else if (type.IsPrimitive)
            Kind = JsonShapeKind.OtherPrimitive;
        else if (type == typeof(string))
            Kind = JsonShapeKind.String;
        else if (type.IsEnum)
            Kind = JsonShapeKind.Enum;
        else if (type.IsSZArray)
        {
            Kind = JsonShapeKind.Array;
            Element = type.GetElementType();
        }
        else if (_generic_argument(type, typeof(IList<>), 0) is { } item && _creatable(type))
        {
            Kind = JsonShapeKind.List;
            Element = item;
            Elements = JsonElements.For(item);
        }
        else if (_dictionary_value(type) is { } value && _creatable(type))
        {
            Kind = JsonShapeKind.Dictionary;
            Element = value;
            Elements = JsonElements.For(value);
        }
        else if (typeof(BaseJSONData).IsAssignableFrom(type) && _creatable(type))
            Kind = JsonShapeKind.JsonRecord;
        else if (typeof(BaseData).IsAssignableFrom(type) && _creatable(type))
            Kind = JsonShapeKind.TextRecord;
        else
            Kind = JsonShapeKind.Unknown;
        _instantiable = Kind is JsonShapeKind.List or JsonShapeKind.Dictionary or JsonShapeKind.JsonRecord or JsonShapeKind.TextRecord;
    }

    public Type Type { get; }

    public JsonShapeKind Kind { get; }

    /// <summary>Element type of an array or list, value type of a dictionary.</summary>
    public Type? Element { get; }

    /// <summary>Adds elements to a list, or members to a dictionary, of this type.</summary>
    public JsonElements? Elements { get; }

    public static JsonShape Of(Type type) => _shapes.GetOrAdd(type, static t => new JsonShape(t));

    /// <summary>A new instance of a list, dictionary or record type.</summary>
    public object Create() => _instantiable ? Activator.CreateInstance(Type)! : throw new ArgumentException("Unknown type " + Type.Name);

    private static Type? _generic_argument(Type type, Type contract, int argument)
    {
        if (!type.IsGenericType)
            return null;
        foreach (var implemented in type.GetInterfaces())
        {
            if (implemented.IsGenericType && implemented.GetGenericTypeDefinition() == contract)
                return implemented.GetGenericArguments()[argument];
        }
        return null;
    }

    /// <summary>The value type of a dictionary keyed by member names (strings), else null.</summary>
    private static Type? _dictionary_value(Type type)
    {
        var key = _generic_argument(type, typeof(IDictionary<,>), 0);
        return key == typeof(string) ? _generic_argument(type, typeof(IDictionary<,>), 1) : null;
    }

    private static bool _creatable(Type type) =>
        !type.IsAbstract && !type.IsInterface && type.GetConstructor(Type.EmptyTypes) is not null;

}
