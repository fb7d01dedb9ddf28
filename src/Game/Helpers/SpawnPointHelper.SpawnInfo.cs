using Bascule.Engine.Coroutines;

namespace Game;

public partial class SpawnPointHelper
{
    /// <summary>One running spawn group: its row, its current interval bounds and every call scheduled for it.</summary>
    public class SpawnInfo
    {
        public SpawnInfo(SpawnGroupData data)
        {
            Data = data;
            SpawnRateMin = data.SpawnRateMin;
            SpawnRateMax = data.SpawnRateMax;
        }

        public SpawnGroupData Data { get; }

        /// <summary>Shortest pause between attempts, in seconds.</summary>
        public float SpawnRateMin { get; set; }

        /// <summary>Longest pause between attempts, in seconds.</summary>
        public float SpawnRateMax { get; set; }

        /// <summary>The group's start, re-arms and end, as scheduled; calls that have run stay listed.</summary>
        public List<RoutineHandle> Routines { get; } = new();

        /// <summary>Game time at which the group next tries to send a vehicle out.</summary>
        public double NextAt { get; internal set; } = double.PositiveInfinity;

        /// <summary>The group's spawn attempt and its end, made once so that re-arming allocates nothing.</summary>
        internal Action Tick { get; set; } = null!;

        internal Action End { get; set; } = null!;
    }
}
