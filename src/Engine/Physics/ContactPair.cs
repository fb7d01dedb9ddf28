namespace Bascule.Engine.Physics;

/// <summary>
/// Two colliders touching, the earlier-created one first, each in the generation it had when the contact
/// was found. <see cref="Key"/> orders pairs by the creation order of both colliders.
/// </summary>
internal readonly struct ContactPair
{
    public ContactPair(BoxCollider a, int generationA, BoxCollider b, int generationB)
    {
        if (a.Order > b.Order)
            (a, generationA, b, generationB) = (b, generationB, a, generationA);
        First = a;
        Second = b;
        FirstGeneration = generationA;
        SecondGeneration = generationB;
        Key = ((long)a.Order << 32) | (uint)b.Order;
    }

    public long Key { get; }

    public BoxCollider First { get; }

    public BoxCollider Second { get; }

    public int FirstGeneration { get; }

    public int SecondGeneration { get; }

    /// <summary>The same two colliders in the same generations: one continuing contact.</summary>
    public bool SameContact(in ContactPair other) =>
        Key == other.Key && FirstGeneration == other.FirstGeneration && SecondGeneration == other.SecondGeneration;

    public bool Involves(BoxCollider collider) => First == collider || Second == collider;

    /// <summary>Orders pairs by <see cref="Key"/>; one shared delegate, so sorting with it allocates nothing.</summary>
    public static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
}
