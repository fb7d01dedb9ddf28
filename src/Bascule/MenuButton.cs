namespace Bascule;

/// <summary>The menu buttons a session driver presses between levels.</summary>
public enum MenuButton
{
    /// <summary>Play, on the main menu: starts the session.</summary>
    Play,

    /// <summary>Next level, on the level-complete panel.</summary>
    NextLevel,
}
