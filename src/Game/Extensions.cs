using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>Copying scene objects and picking random elements.</summary>
public static class Extensions
{
    /// <summary>A copy of <paramref name="origin"/> under its parent, at local position zero and scale one.</summary>
    public static SceneObject Clone(this SceneObject origin, bool active) => _clone(origin, null, active);

    /// <summary>The same on the component's object; returns the copy's component of type T.</summary>
    public static T Clone<T>(this T origin, bool active) where T : Component =>
        _clone(origin.Object, null, active).GetComponent<T>()!;

    /// <summary>As <see cref="Clone{T}(T, bool)"/>, with the copy's whole tree injected before it is placed and activated.</summary>
    public static T Clone<T>(this T origin, Container container, bool active) where T : Component =>
        _clone(origin.Object, container, active).GetComponent<T>()!;

    /// <summary>An element drawn uniformly; the type's default for an empty list.</summary>
    public static T? RandomValue<T>(this IList<T> list, RandomSource random) =>
        list.Count == 0 ? default : list[random.Next(0, list.Count)];

    /// <summary>The element with the lowest fresh random key; the type's default for an empty sequence.</summary>
    public static T? RandomValue<T>(this IEnumerable<T> sequence, RandomSource random)
    {
        var found = false;
        T? best = default;
        var bestKey = float.MaxValue;
        foreach (var item in sequence)
        {
            var key = random.NextFloat();
            if (!found || key < bestKey)
            {
                found = true;
                best = item;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>As <see cref="RandomValue{T}(IEnumerable{T}, RandomSource)"/> over the elements that satisfy the predicate.</summary>
    public static T? RandomValue<T>(this IEnumerable<T> sequence, Func<T, bool> predicate, RandomSource random) =>
        sequence.Where(predicate).RandomValue(random);

    private static SceneObject _clone(SceneObject origin, Container? container, bool active) =>
        origin.World.Instantiate(origin, origin.IsTemplate ? null : origin.Parent, copy =>
        {
            container?.InjectTree(copy);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(active);
        });
}
