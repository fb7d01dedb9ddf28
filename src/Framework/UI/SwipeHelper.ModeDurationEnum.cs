namespace Game;

public partial class SwipeHelper
{
    public enum ModeDurationEnum
    {
        /// <summary>The duration is in seconds.</summary>
        Time = 0,

        /// <summary>The duration is a speed, in value units per second.</summary>
        Speed = 1,
    }
}
