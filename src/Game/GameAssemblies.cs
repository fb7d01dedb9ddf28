using System.Reflection;

namespace Game;

/// <summary>The framework's assembly and the game's: where event classes, serialisable records and components are found.</summary>
public static class GameAssemblies
{
    /// <summary>A fresh array of both assemblies, the framework's first.</summary>
    public static Assembly[] All => [typeof(IEventSignal).Assembly, typeof(GameAssemblies).Assembly];
}
