namespace Game;

/// <summary>Which score a counter shows.</summary>
public enum ScoreTypeEnum
{
    Session = 0,
    Best = 1,
    Level = 2,
}
