using Bascule.Engine.Scene;
using Game;

namespace Bascule.Game.Tests.Combat;

/// <summary>A spawn point that notes the game time and the factors of each spawn-rate step it receives.</summary>
internal sealed class RecordingSpawnPoint : Component, ISpawnPoint
{
    public bool IsActive { get; set; }

    public List<(double Time, float Min, float Max)> Steps { get; } = new();

    public void AddSpawnCoefficient(float min, float max) => Steps.Add((World.Clock.Time, min, max));
}
