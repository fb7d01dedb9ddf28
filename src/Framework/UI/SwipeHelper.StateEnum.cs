namespace Game;

public partial class SwipeHelper
{
    /// <summary>The phases of a swipe.</summary>
    public enum StateEnum
    {
        Begin = 0,
        Drag = 1,
        End = 2,
        Reset = 3,
    }
}
