/*
 * Walks by reflection over the types in the assemblies that hold Constants and EventManager, and
 * gathers the full name of each static field that can be reassigned or is declared as a listed
 * mutable collection. The single assertion on that list comes last, so one run reports the
 * offending fields together.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Game;

namespace Bascule.Game.Tests;

/// <summary>Worlds run side by side (the test suite runs many at once): the game and its framework keep nothing a world writes in static fields.</summary>
public class SharedStateTests
{
    private static readonly Type[] MutableCollections =
    [
        typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>),
        typeof(SortedSet<>), typeof(LinkedList<>),
    ];

    [Fact]
    public void No_static_field_of_the_game_or_the_framework_is_a_plain_collection_or_writable()
    {
        var shared = new List<string>();
        foreach (var type in new[] { typeof(Constants).Assembly, typeof(EventManager).Assembly }.SelectMany(a => a.GetTypes()))
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
                continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A const cannot be written, and a thread-static field holds a separate value per
                // thread.
                if (field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute)) || field.IsDefined(typeof(ThreadStaticAttribute)))
                    continue;
                // Reducing the declared type to its open form lets List<int> match List<>. A
                // readonly field of such a type still counts, because its contents can change.
                var collection = field.FieldType.IsGenericType && MutableCollections.Contains(field.FieldType.GetGenericTypeDefinition());
                if (!field.IsInitOnly || collection)
                    shared.Add(type.FullName + "." + field.Name);
            }
        }

        Assert.Empty(shared);
    }
}
