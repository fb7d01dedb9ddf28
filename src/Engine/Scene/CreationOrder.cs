namespace Bascule.Engine.Scene;

/// <summary>Keeps lists of components in the order the components were made, so runs are reproducible.</summary>
internal static class CreationOrder
{
    /// <summary>Inserts <paramref name="component"/> after every component of the list made before it.</summary>
    public static void Insert<T>(List<T> list, T component) where T : Component
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].Order > component.Order)
            at--;
        list.Insert(at, component);
    }
}
