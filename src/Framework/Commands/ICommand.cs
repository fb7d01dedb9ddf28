namespace Game;

/// <summary>A unit of work run by <see cref="CommandManager"/>; it may take several frames to finish.</summary>
public interface ICommand
{
    /// <summary>The work has finished.</summary>
    bool IsDone { get; }

    /// <summary>
    /// Whether this command may run at the same time as <paramref name="other"/>. <paramref name="isNext"/> is
    /// true when this command waits to start and the other one runs, false when this one runs and the other waits.
    /// </summary>
    bool CanGroup(ICommand other, bool isNext);

    /// <summary>Starts (and possibly finishes) the work; false when it could not be started.</summary>
    bool ExecuteCommand();

    /// <summary>Called once, when the command enters the queue.</summary>
    void LockCommand();

    /// <summary>Called once, when the command leaves the queue or the running set, however it ends.</summary>
    void UnlockCommand();
}
