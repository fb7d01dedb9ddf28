namespace Game;

/// <summary>A command that runs a callback and is done as soon as it returns; it never runs beside another.</summary>
public class Command : ICommand
{
    private readonly Action _action;

    public Command(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
    }

    public bool IsDone { get; set; }

    public bool CanGroup(ICommand other, bool isNext) => false;

    public bool ExecuteCommand()
    {
        _action();
        IsDone = true;
        return true;
    }

    public void LockCommand() { }

    public void UnlockCommand() { }

    public override string ToString() => $"Command {_action.Method.DeclaringType?.Name}.{_action.Method.Name}";
}
