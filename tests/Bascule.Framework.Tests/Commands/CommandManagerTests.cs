/*
 * Tests the command queue: when commands start, which of them may run side by side, and how they
 * are unlocked and dropped. The constructor binds one CommandManager in a fresh world. Tests add
 * callbacks or TestCommand objects that write to the shared _journal, set IsDone by hand, and step
 * the world so that the manager notices. Results are read from the journal, the lock counts, the
 * log and the manager's text dump.
 */
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;
using Xunit;

namespace Bascule.Framework.Tests.Commands;

public class CommandManagerTests
{
    private readonly MemoryLogSink _log = new();
    private readonly List<string> _journal = new();
    private readonly World _world;
    private readonly CommandManager _manager;

    public CommandManagerTests()
    {
        _world = new World(new Log(_log));
        _world.Container.BindSingle<CommandManager>();
        _world.Container.Initialize();
        _manager = _world.Container.Resolve<CommandManager>();
    }

    [Fact]
    public void Callbacks_run_in_order_during_the_calls_that_add_them()
    {
        for (var i = 1; i <= 3; i++)
        {
            // A fresh copy for each round: closures share the variable of a for loop, so a
            // callback run late would otherwise see a later number.
            var n = i;
            _manager.AddCommand(() => _journal.Add("cb" + n));
            // Checked within the loop and without a step: n entries after the nth call show that
            // the callback ran inside AddCommand.
            Assert.Equal(n, _journal.Count);
        }

        Assert.Equal(["cb1", "cb2", "cb3"], _journal);
        Assert.True(_manager.IsEmpty);
    }

    [Fact]
    public void A_command_added_by_a_callback_runs_after_it_in_the_same_pass()
    {
        _manager.AddCommand(() =>
        {
            _journal.Add("outer begins");
            // Queued while the outer callback is still running, so it waits for that to return,
            // yet it runs before the outer AddCommand call ends and so ahead of "next".
            _manager.AddCommand(() => _journal.Add("inner"));
            _journal.Add("outer ends");
        });
        _manager.AddCommand(() => _journal.Add("next"));

        Assert.Equal(["outer begins", "outer ends", "inner", "next"], _journal);
        Assert.True(_manager.IsEmpty);
    }

    [Fact]
    public void A_grouping_command_added_while_another_starts_begins_only_after_that_start_returned()
    {
        // Both commands stay unfinished and accept any partner, so grouping cannot be what holds
        // this one back.
        var added = new TestCommand("added", _journal) { FinishesAtOnce = false, Groups = static (_, _) => true };
        var adder = new TestCommand("adder", _journal)
        {
            FinishesAtOnce = false,
            Groups = static (_, _) => true,
            DuringStart = () => { _manager.AddCommand(added); _journal.Add("adder returns"); },
        };

        _manager.AddCommand(adder);

        // The grouping question comes after "adder returns" and names adder as the partner, so
        // adder already counts as running by then.
        Assert.Equal(["adder", "adder returns", "added.CanGroup(adder, True)", "added"], _journal);
    }

    [Fact]
    public void A_long_command_blocks_later_ones_until_a_tick_after_it_is_done()
    {
        var running = new TestCommand("long", _journal) { FinishesAtOnce = false };
        var doneWhileWaiting = new TestCommand("skipped", _journal);
        _manager.AddCommand(running);
        _manager.AddCommand(doneWhileWaiting);
        _manager.AddCommand(() => _journal.Add("after"));
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.DoesNotContain("after", _journal);
        Assert.False(_manager.IsEmpty);

        // Setting IsDone starts nothing by itself; the manager looks at it in the next step. The
        // waiting command is done before its turn, so it is unlocked without being started, and
        // the callback behind it runs in that same step.
        doneWhileWaiting.IsDone = true;
        running.IsDone = true;
        Assert.DoesNotContain("after", _journal);
        _world.Step(0.1f);

        Assert.Contains("after", _journal);
        Assert.DoesNotContain("skipped", _journal);
        Assert.True(_manager.IsEmpty);
        foreach (var command in new[] { running, doneWhileWaiting })
        {
            // One lock and one unlock for each, including the command that was never started.
            Assert.Equal(1, command.Locks);
            Assert.Equal(1, command.Unlocks);
            Assert.True(command.WasInjectedBeforeLock);
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_waiting_command_starts_beside_a_running_one_when_either_accepts(bool waitingAccepts, bool runningAccepts, bool starts)
    {
        var running = new TestCommand("running", _journal) { FinishesAtOnce = false, Groups = (_, _) => runningAccepts };
        var waiting = new TestCommand("waiting", _journal) { FinishesAtOnce = false, Groups = (_, _) => waitingAccepts };
        _manager.AddCommand(running);
        _manager.AddCommand(waiting);

        // Entry 0 of the journal is the start of the running command, so the grouping questions
        // begin at entry 1.
        Assert.Equal(starts, _journal.Contains("waiting"));
        // Each side is asked with its own role: the waiting one as next, the running one as not next.
        Assert.Equal("waiting.CanGroup(running, True)", _journal[1]);
        // One acceptance is enough, so the answer of the running command matters only when the
        // waiting one refuses.
        if (!waitingAccepts)
            Assert.Equal("running.CanGroup(waiting, False)", _journal[2]);
    }

    [Fact]
    public void A_waiting_command_must_group_with_every_running_one()
    {
        var first = new TestCommand("first", _journal) { FinishesAtOnce = false, Groups = (_, _) => true };
        // Accepts every command but "third", while first accepts all. The refusal by this one is
        // enough to keep third in the queue, although first would have let it start.
        var second = new TestCommand("second", _journal) { FinishesAtOnce = false, Groups = (other, _) => other.ToString() != "third" };
        var third = new TestCommand("third", _journal) { FinishesAtOnce = false };
        _manager.AddCommand(first);
        _manager.AddCommand(second);
        _manager.AddCommand(third);

        Assert.Contains("second", _journal);
        Assert.DoesNotContain("third", _journal);
        Assert.Equal("[CommandManager]\nIn queue (1):\nthird\nExecuted (2):\nfirst\nsecond", _manager.ToString());
    }

    [Fact]
    public void Clear_unlocks_and_drops_the_waiting_commands_and_leaves_the_running_one()
    {
        var running = new TestCommand("running", _journal) { FinishesAtOnce = false };
        var waiting = new[] { new TestCommand("w1", _journal), new TestCommand("w2", _journal) };
        _manager.AddCommand(running);
        foreach (var command in waiting)
            _manager.AddCommand(command);

        _manager.Clear();
        Assert.Equal("[CommandManager]\nIn queue (0):\nExecuted (1):\nrunning", _manager.ToString());
        // Clear has left this command running, so it still needs IsDone and a step before the
        // manager is empty.
        running.IsDone = true;
        _world.Step(0.1f);

        Assert.True(_manager.IsEmpty);
        // The grouping questions are in the journal too; without them only starts remain, and
        // neither waiting command may be among these.
        Assert.Equal(["running"], _journal.Where(e => !e.Contains("CanGroup")));
        Assert.All(waiting, c => Assert.Equal((1, 1), (c.Locks, c.Unlocks)));
        Assert.Equal(1, running.Unlocks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_command_that_fails_to_start_is_logged_unlocked_and_dropped_and_the_queue_goes_on(bool raises)
    {
        // A start can fail in two ways, by throwing or by returning false, and both must lead to
        // the same clean-up.
        var failing = raises
            ? new TestCommand("broken", _journal) { StartError = new InvalidOperationException("out of order") }
            : new TestCommand("broken", _journal) { StartResult = false };
        _manager.AddCommand(failing);
        _manager.AddCommand(() => _journal.Add("next"));

        Assert.Equal(["broken", "next"], _journal);
        Assert.Equal(1, failing.Unlocks);
        Assert.True(_manager.IsEmpty);
        var entries = _log.Entries.Where(e => e.Text.Contains("broken") || e.Text.Contains("out of order")).ToList();
        // A throw gives two entries, the exception as an error and then the general info line; a
        // false result gives the info line alone. The last entry is therefore the same in both
        // cases.
        Assert.Equal(raises ? 2 : 1, entries.Count);
        if (raises)
            Assert.True(entries[0] is { Level: LogLevel.Error } && entries[0].Text.Contains("out of order"));
        Assert.Equal(new LogEntry(LogLevel.Info, "Failed to execute command broken"), entries[^1]);
    }

    [Fact]
    public void The_dump_lists_waiting_then_running_commands()
    {
        // Stays unfinished and so keeps the two commands added after it in the queue, where the
        // dump lists them in the order they were added.
        _manager.AddCommand(new TestCommand("long", _journal) { FinishesAtOnce = false });
        _manager.AddCommand(new TestCommand("w1", _journal));
        _manager.AddCommand(new TestCommand("w2", _journal));

        Assert.Equal("[CommandManager]\nIn queue (2):\nw1\nw2\nExecuted (1):\nlong", _manager.ToString());
    }
}
