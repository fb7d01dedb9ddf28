namespace Game.Data;

/// <summary>How a level is named to the player: "Tutorial" for a tutorial level, "Level 3" for the id "level3", else its id.</summary>
public static class LevelTitles
{
    public static string Of(LevelData level) => level.IsTutorial ? "Tutorial" : Of(level.Id ?? "");

    public static string Of(string id)
    {
        const string prefix = "level";
        var number = id.AsSpan(Math.Min(prefix.Length, id.Length));
        return id.StartsWith(prefix, StringComparison.Ordinal) && !number.IsEmpty && int.TryParse(number, System.Globalization.NumberStyles.None, null, out _)
            ? "Level " + number.ToString()
            : id;
    }
}
