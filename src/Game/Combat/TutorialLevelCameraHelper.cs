namespace Game;

/// <summary>A camera pose for one tutorial step of its level.</summary>
public class TutorialLevelCameraHelper : LevelCameraHelper
{
    /// <summary>The tutorial step (the tutorial table's id) this pose shows.</summary>
    public int Step;
}
