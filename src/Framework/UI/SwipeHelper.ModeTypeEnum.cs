namespace Game;

public partial class SwipeHelper
{
    public enum ModeTypeEnum
    {
        /// <summary>The phase publishes nothing.</summary>
        None = 0,

        /// <summary>The phase publishes its value at once.</summary>
        Immediate = 1,

        /// <summary>The phase animates the published value towards its value.</summary>
        Tween = 2,
    }
}
