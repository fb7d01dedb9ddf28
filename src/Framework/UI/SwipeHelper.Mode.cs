using Bascule.Engine.Tweens;

namespace Game;

public partial class SwipeHelper
{
    /// <summary>
    /// How one phase of a swipe publishes its value. A value type, so that every copy of a surface has its own
    /// settings.
    /// </summary>
    public struct Mode
    {
        public Mode()
        {
        }

        public ModeTypeEnum Type { get; set; } = ModeTypeEnum.Immediate;

        public ModeDurationEnum DurationType { get; set; } = ModeDurationEnum.Time;

        /// <summary>Seconds, or value units per second when <see cref="DurationType"/> is <see cref="ModeDurationEnum.Speed"/>.</summary>
        public float Duration { get; set; } = 1f;

        public Ease Easing { get; set; } = Ease.Linear;
    }
}
