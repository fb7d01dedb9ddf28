namespace Game;

public static class Constants
{
    /// <summary>Seconds between the start of a level (or a restart) and the start of its play phase.</summary>
    public const float LevelDelay = 2.0f;

    /// <summary>Upper bound of the session complaint and the game-over threshold.</summary>
    public const float MaxComplaint = 200.0f;
}
