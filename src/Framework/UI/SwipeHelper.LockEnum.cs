namespace Game;

public partial class SwipeHelper
{
    /// <summary>How a new gesture treats an animation still running from the previous one.</summary>
    public enum LockEnum
    {
        /// <summary>Start afresh from the new press.</summary>
        None = 0,

        /// <summary>Ignore the press until the animation has finished.</summary>
        Lock = 1,

        /// <summary>Cut the animation and go on from the previous gesture's press point.</summary>
        ContinuePrevious = 2,
    }
}
