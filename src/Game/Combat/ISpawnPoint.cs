namespace Game;

/// <summary>A spawn point as the level flow sees it: running or not, and the pauses between its spawns.</summary>
public interface ISpawnPoint
{
    /// <summary>True while it spawns for the current level.</summary>
    bool IsActive { get; }

    /// <summary>Multiplies the shortest and the longest pause of every running spawn group.</summary>
    void AddSpawnCoefficient(float min, float max);
}
