using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Framework.Tests.Commands;

/// <summary>A scripted command that writes what happens to it into a shared journal.</summary>
internal sealed class TestCommand(string name, List<string> journal) : ICommand
{
    [Inject] public Log? InjectedLog { get; set; }

    public bool IsDone { get; set; }

    /// <summary>Whether it is done as soon as it starts; false makes it run until told.</summary>
    public bool FinishesAtOnce { get; init; } = true;

    public bool StartResult { get; init; } = true;

    public Exception? StartError { get; init; }

    /// <summary>Runs inside <see cref="ExecuteCommand"/>, after the start is written down.</summary>
    public Action? DuringStart { get; init; }

    /// <summary>Answer to <see cref="CanGroup"/>, given the other command and isNext.</summary>
    public Func<ICommand, bool, bool> Groups { get; init; } = static (_, _) => false;

    public int Locks { get; private set; }

    public int Unlocks { get; private set; }

    public bool WasInjectedBeforeLock { get; private set; }

    public bool CanGroup(ICommand other, bool isNext)
    {
        journal.Add($"{name}.CanGroup({other}, {isNext})");
        return Groups(other, isNext);
    }

    public bool ExecuteCommand()
    {
        journal.Add(name);
        DuringStart?.Invoke();
        if (StartError is not null)
            throw StartError;
        if (StartResult && FinishesAtOnce)
            IsDone = true;
        return StartResult;
    }

    public void LockCommand()
    {
        WasInjectedBeforeLock = InjectedLog is not null;
        Locks++;
    }

    public void UnlockCommand() => Unlocks++;

    public override string ToString() => name;
}
