namespace Bascule.Engine.Coroutines;

/// <summary>Names one scheduled routine or call; stays comparable after the routine has ended.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public static readonly RoutineHandle None = default;
}
