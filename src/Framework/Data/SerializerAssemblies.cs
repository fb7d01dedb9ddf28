using System.Reflection;

namespace Game.Data.Serialize;

/// <summary>
/// Where the channels' serializer registry looks for <see cref="IDataSerializer"/> classes. The composition
/// binds the framework's and the game's assemblies; without a binding only the framework's is searched.
/// </summary>
public sealed class SerializerAssemblies
{
    public SerializerAssemblies(params Assembly[] assemblies) =>
        Assemblies = assemblies.Length > 0 ? assemblies.Distinct().ToArray() : [typeof(IDataSerializer).Assembly];

    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>One new instance of every concrete serializer class, ordered by full type name.</summary>
    public List<IDataSerializer> CreateSerializers()
    {
        var types = new List<Type>();
        foreach (var assembly in Assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && typeof(IDataSerializer).IsAssignableFrom(type))
                    types.Add(type);
            }
        }
        types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var serializers = new List<IDataSerializer>(types.Count);
        foreach (var type in types)
        {
            if (type.GetConstructor(Type.EmptyTypes) is not { } constructor)
                throw new InvalidOperationException("Serializer " + type.FullName + " has no public constructor without parameters");
            serializers.Add((IDataSerializer)constructor.Invoke(null));
        }
        return serializers;
    }
}
