using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Game.Data;

/// <summary>
/// What the JSON mapping does with one target type (the rows of its conversion table), worked out once
/// per type, with compiled constructors and adders for the list, dictionary and record kinds.
/// </summary>
internal sealed class JsonShape
{
    private static readonly ConcurrentDictionary<Type, JsonShape> _shapes = new();

    private readonly Func<object>? _create;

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
            Add = _compile_add(type, item);
        }
        else if (_dictionary_value(type) is { } value && _creatable(type))
        {
            Kind = JsonShapeKind.Dictionary;
            Element = value;
            Put = _compile_put(type, value);
        }
        else if (typeof(BaseJSONData).IsAssignableFrom(type) && _creatable(type))
            Kind = JsonShapeKind.JsonRecord;
        else if (typeof(BaseData).IsAssignableFrom(type) && _creatable(type))
            Kind = JsonShapeKind.TextRecord;
        else
            Kind = JsonShapeKind.Unknown;
        if (Kind is JsonShapeKind.List or JsonShapeKind.Dictionary or JsonShapeKind.JsonRecord or JsonShapeKind.TextRecord)
            _create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    }

    public Type Type { get; }

    public JsonShapeKind Kind { get; }

    /// <summary>Element type of an array or list, value type of a dictionary.</summary>
    public Type? Element { get; }

    /// <summary>Appends an element to a list of this type.</summary>
    public Action<object, object?>? Add { get; }

    /// <summary>Adds a member to a dictionary of this type.</summary>
    public Action<object, string, object?>? Put { get; }

    public static JsonShape Of(Type type) => _shapes.GetOrAdd(type, static t => new JsonShape(t));

    /// <summary>A new instance of a list, dictionary or record type.</summary>
    public object Create() => _create is not null ? _create() : throw new ArgumentException("Unknown type " + Type.Name);

    private static Type? _generic_argument(Type type, Type contract, int argument)
    {
        if (!type.IsGenericType)
            return null;
        var arguments = type.GetGenericArguments();
        if (arguments.Length <= argument)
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

    private static Action<object, object?> _compile_add(Type type, Type element)
    {
        var list = Expression.Parameter(typeof(object), "list");
        var item = Expression.Parameter(typeof(object), "item");
        var contract = typeof(ICollection<>).MakeGenericType(element);
        var call = Expression.Call(
            Expression.Convert(list, contract), contract.GetMethod("Add")!, Expression.Convert(item, element));
        return Expression.Lambda<Action<object, object?>>(call, list, item).Compile();
    }

    private static Action<object, string, object?> _compile_put(Type type, Type value)
    {
        var map = Expression.Parameter(typeof(object), "map");
        var key = Expression.Parameter(typeof(string), "key");
        var item = Expression.Parameter(typeof(object), "item");
        var contract = typeof(IDictionary<,>).MakeGenericType(typeof(string), value);
        var call = Expression.Call(
            Expression.Convert(map, contract), contract.GetMethod("Add")!, key, Expression.Convert(item, value));
        return Expression.Lambda<Action<object, string, object?>>(call, map, key, item).Compile();
    }
}
