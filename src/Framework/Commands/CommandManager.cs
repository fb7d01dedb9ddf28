using System.Text;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;

namespace Game;

/// <summary>
/// The queue of commands: each waits until every running command accepts it beside itself, then starts.
/// Every queued command is locked once on arrival and unlocked once when it leaves, however it ends.
/// </summary>
public class CommandManager : ITickable
{
    private readonly List<ICommand> _commands = new();
    private readonly List<ICommand> _executed = new();
    private bool _running;

    [Inject] private Container _container = null!;
    [Inject] private Log _log = null!;

    public bool IsEmpty => _commands.Count == 0 && _executed.Count == 0;

    public void AddCommand(Action action) => AddCommand(new Command(action));

    public void AddCommand(ICommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _container.Inject(command);
        command.LockCommand();
        _commands.Add(command);
        _try_execute_next();
    }

    /// <summary>Unlocks and drops the waiting commands; running ones go on.</summary>
    public void Clear()
    {
        for (var i = 0; i < _commands.Count; i++)
            _commands[i].UnlockCommand();
        _commands.Clear();
    }

    public void Tick() => _try_execute_next();

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("[CommandManager]\n");
        text.Append($"In queue ({_commands.Count}):\n");
        foreach (var command in _commands)
            text.Append(command).Append('\n');
        text.Append($"Executed ({_executed.Count}):");
        foreach (var command in _executed)
            text.Append('\n').Append(command);
        return text.ToString();
    }

    private void _try_execute_next()
    {
        // A command added while a pass runs (from a callback) is picked up by that same pass.
        if (_running)
            return;
        _running = true;
        try
        {
            while (_start_next())
            {
            }
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Clears finished commands and starts the first waiting one; false when none could start.</summary>
    private bool _start_next()
    {
        _remove_done();
        ICommand? candidate = null;
        while (_commands.Count > 0)
        {
            candidate = _commands[0];
            if (!candidate.IsDone)
                break;
            _commands.RemoveAt(0);
            candidate.UnlockCommand();
            candidate = null;
        }
        if (candidate is null || !_groups_with_running(candidate))
            return false;

        _commands.RemoveAt(0);
        _executed.Add(candidate);
        bool started;
        try
        {
            started = candidate.ExecuteCommand();
        }
        catch (Exception e)
        {
            _log.Error(e.ToString());
            started = false;
        }
        if (!started)
        {
            _log.Info("Failed to execute command " + candidate);
            _executed.Remove(candidate);
            candidate.UnlockCommand();
        }
        return true;
    }

    private void _remove_done()
    {
        for (var i = 0; i < _executed.Count;)
        {
            var command = _executed[i];
            if (!command.IsDone)
            {
                i++;
                continue;
            }
            _executed.RemoveAt(i);
            command.UnlockCommand();
        }
    }

    private bool _groups_with_running(ICommand candidate)
    {
        for (var i = 0; i < _executed.Count; i++)
        {
            var running = _executed[i];
            if (!candidate.CanGroup(running, true) && !running.CanGroup(candidate, false))
                return false;
        }
        return true;
    }
}
