namespace Game;

/// <summary>Marks an event type that <see cref="GameEventsInstaller"/> declares with the bus at installation.</summary>
public interface IEventSignal
{
}
