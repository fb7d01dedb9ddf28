namespace Game.Data;

/// <summary>The level layouts built at start, and whether every layout the manifest lists was built.</summary>
public sealed class LevelLayouts
{
    public List<LevelLayout> All { get; } = new();

    /// <summary>False once a listed layout was missing or broken (it is left out, and said so where it was listed).</summary>
    public bool Complete { get; set; } = true;
}
