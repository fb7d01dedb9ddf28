namespace Bascule.Engine.Physics;

/// <summary>
/// Two colliders touching, the earlier-created one first, each in the generation it had when the contact
/// was found. <see cref="Key"/> orders pairs by the creation order of both colliders.
/// </summary>
internal readonly struct ContactPair
{
    /// <summary>A pair of colliders whose creation orders are <paramref name="firstOrder"/> &lt; <paramref name="secondOrder"/>.</summary>
    public ContactPair(BoxCollider first, int firstOrder, int firstGeneration, BoxCollider second, int secondOrder, int secondGeneration)
    {
        First = first;
        Second = second;
        FirstGeneration = firstGeneration;
        SecondGeneration = secondGeneration;
        Key = ((long)firstOrder << 32) | (uint)secondOrder;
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
}
