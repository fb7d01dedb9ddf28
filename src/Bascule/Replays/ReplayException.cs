namespace Bascule.Replays;

/// <summary>A replay record that cannot be played: the message is the one line that says why.</summary>
public sealed class ReplayException(string message) : Exception(message);
