using System.Reflection;
using Bascule.Engine.Injection;

namespace Game;

/// <summary>Declares every event class marked with <see cref="IEventSignal"/> with the bus.</summary>
public class GameEventsInstaller : IInstaller
{
    private readonly Assembly[] _assemblies;

    [Inject] private EventManager _event_manager = null!;

    /// <param name="assemblies">Where to look for event classes; the framework's own when none is given.</param>
    public GameEventsInstaller(params Assembly[] assemblies) =>
        _assemblies = assemblies.Length > 0 ? assemblies : [typeof(IEventSignal).Assembly];

    public void InstallBindings()
    {
        foreach (var type in MarkedEventTypes(_assemblies))
            _event_manager.RegisterSignal(type);
    }

    /// <summary>The classes of these assemblies that carry the event marker, in a stable order.</summary>
    public static List<Type> MarkedEventTypes(IEnumerable<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsClass && !type.IsAbstract && typeof(IEventSignal).IsAssignableFrom(type))
                    types.Add(type);
            }
        }
        types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return types;
    }
}
