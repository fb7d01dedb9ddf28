namespace Game.Data;

/// <summary>Adds converted values to a list or dictionary whose element type is known only at run time.</summary>
internal abstract class JsonElements
{
    public static JsonElements For(Type element) =>
        (JsonElements)Activator.CreateInstance(typeof(JsonElements<>).MakeGenericType(element))!;

    public abstract void Add(object list, object? item);

    public abstract void Put(object map, string key, object? item);
}

internal sealed class JsonElements<TElement> : JsonElements
{
    public override void Add(object list, object? item) => ((ICollection<TElement>)list).Add((TElement)item!);

    public override void Put(object map, string key, object? item) =>
        ((IDictionary<string, TElement>)map).Add(key, (TElement)item!);
}
