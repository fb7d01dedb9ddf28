/*
 * Checks StateMachine by recording each Enter and Exit in one shared call list and comparing the
 * sequence. A normal switch calls Exit on the current state, then Enter on the next, and only then
 * counts as complete; strictness, a nested switch or application quit can cut that short. The
 * machines come from the world's container, so they also follow its quit notification and
 * shutdown.
 */
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game.FSM;

namespace Bascule.Framework.Tests.FSM;

public class StateMachineTests
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;
    private readonly List<string> _calls = new();

    public StateMachineTests()
    {
        _world = new World(new Log(_log));
        // Each Resolve yields a new machine, so states added in one test step never collide with
        // those of another machine.
        _world.Container.BindPerInjection<StateMachine>();
    }

    private abstract class Recording : State
    {
        /// <summary>
        /// Has to be set in the object initializer before the state is entered or left; a state
        /// that is only added can go without it.
        /// </summary>
        public List<string> Calls = null!;
        public Action<State>? OnExit;
        public override void Enter(State? previous, object?[] args) => Calls.Add($"enter {GetType().Name} from {previous?.GetType().Name ?? "none"}");
        public override void Exit(State next, object?[] args)
        {
            // Recorded before OnExit runs, so calls made by a nested switch come after this entry.
            Calls.Add($"exit {GetType().Name} to {next.GetType().Name}");
            OnExit?.Invoke(next);
        }
    }

    private sealed class A : Recording
    {
        /// <summary>
        /// D is left out, which makes A to D the undeclared switch in the strict test.
        /// </summary>
        public override IReadOnlyList<Type> Transitions => [typeof(B), typeof(C)];
    }

    private sealed class B : Recording;

    private sealed class C : Recording;

    private sealed class D : Recording;

    /// <summary>
    /// Adds one state of each type but enters none, so the first SwitchState in a test has no
    /// previous state and calls no Exit.
    /// </summary>
    private (StateMachine Machine, A A, B B, C C, D D) Build(bool strict)
    {
        var machine = _world.Container.Resolve<StateMachine>().SetStrict(strict);
        var states = (new A { Calls = _calls }, new B { Calls = _calls }, new C { Calls = _calls }, new D { Calls = _calls });
        machine.Add(states.Item1).Add(states.Item2).Add(states.Item3).Add(states.Item4);
        return (machine, states.Item1, states.Item2, states.Item3, states.Item4);
    }

    [Fact]
    public void A_strict_machine_refuses_an_undeclared_switch_and_fills_declared_ones_lazily()
    {
        var (machine, a, b, _, d) = Build(strict: true);
        machine.SwitchState<A>();
        _calls.Clear();
        // Entering A does not yet turn its Transitions list into registered transitions; that
        // waits until a switch away from A is asked for.
        Assert.False(a.HasTransition(typeof(B)));

        machine.SwitchState<D>();
        // A refusal comes before Exit, so the current state hears nothing, and it is logged as an
        // error rather than thrown.
        Assert.Empty(_calls);
        Assert.Same(a, machine.CurrentState);
        Assert.True(_log.Contains(LogLevel.Error, $"Transition from {typeof(A).FullName} to {typeof(D).FullName} not allowed"));

        // The refused switch filled the declared transitions.
        Assert.True(a.HasTransition(typeof(B)));
        machine.SwitchState<B>();
        Assert.Same(b, machine.CurrentState);
        Assert.True(a.HasTransition(b));
        Assert.Equal(["exit A to B", "enter B from A"], _calls);
    }

    [Fact]
    public void A_switch_started_inside_exit_wins()
    {
        var (machine, a, _, c, _) = Build(strict: false);
        machine.SwitchState<A>();
        // The check for B matters: the nested switch calls A's Exit again with C as next, and
        // without the check it would start another switch each time.
        a.OnExit = next => { if (next is B) machine.SwitchState<C>(); };
        _calls.Clear();

        machine.SwitchState<B>();

        Assert.Same(c, machine.CurrentState);
        // The switch to B calls Exit on A, which starts the switch to C. That one runs to its end,
        // and the outer switch then stops without entering B, so B appears only as the target of
        // the first exit.
        Assert.Equal(["exit A to B", "exit A to C", "enter C from A"], _calls);
    }

    [Fact]
    public void After_quitting_a_switch_only_exits()
    {
        var (machine, a, _, _, _) = Build(strict: false);
        machine.SwitchState<A>();
        _calls.Clear();

        _world.Application.Quit();
        machine.SwitchState<B>();

        // Once quitting is announced, the old state still gets its Exit for cleanup, but no state
        // is entered and CurrentState stays A.
        Assert.Same(a, machine.CurrentState);
        Assert.Equal(["exit A to B"], _calls);
    }

    [Fact]
    public void A_loose_machine_may_re_enter_its_current_state()
    {
        var (machine, _, _, _, _) = Build(strict: false);
        machine.SwitchState<B>();
        machine.SwitchState<B>();

        // Switching to the current state is a full switch, with both Exit and Enter called on the
        // same instance.
        Assert.Equal(["enter B from none", "exit B to B", "enter B from B"], _calls);
    }

    [Fact]
    public void Lookup_and_configuration_faults_carry_their_messages()
    {
        var machine = _world.Container.Resolve<StateMachine>();
        var a = new A { Calls = _calls };
        var b = new B { Calls = _calls };

        // Neither state was added before; AddTransition takes in a itself, which the Parent check
        // shows.
        machine.AddTransition(a, b);
        Assert.Same(machine, a.Parent);
        Assert.True(a.HasTransition(b));
        // A machine holds one state per type, so a second A is refused even though it is another
        // instance.
        Assert.Equal("Already state A", Assert.Throws<ArgumentException>(() => machine.Add(new A())).Message);
        Assert.Equal("A has already transition to B", Assert.Throws<ArgumentException>(() => machine.AddTransition(a, b)).Message);
        Assert.Equal($"State {typeof(C).FullName} not found", Assert.Throws<ArgumentException>(() => machine.AddTransition(typeof(C), typeof(A))).Message);
        Assert.Equal($"State of type {typeof(D).FullName} not found", Assert.Throws<ArgumentException>(() => machine.AddTransition<A, D>()).Message);
        Assert.Equal("State C not found", Assert.Throws<ArgumentException>(() => machine.SwitchState<C>()).Message);
        // Passing an instance looks for that very object, so a fresh B is not found.
        Assert.Equal("State B not found", Assert.Throws<ArgumentException>(() => machine.SwitchState(new B())).Message);
    }

    [Fact]
    public void Every_injection_gets_its_own_machine_and_shutdown_disposes_them()
    {
        var first = _world.Container.Resolve<StateMachine>();
        var second = _world.Container.Resolve<StateMachine>();
        Assert.NotSame(first, second);

        // Shutdown has to come before Quit here: a machine that is still listening would stop
        // after Exit, as in the quitting test above.
        _world.Shutdown();
        var (machine, a, _, _, _) = (first, new A { Calls = _calls }, 0, 0, 0);
        machine.Add(a).Add(new B { Calls = _calls });
        _world.Application.Quit();
        machine.SwitchState<A>();
        machine.SwitchState<B>();

        // Disposed machines no longer hear the quitting notification, so switches still complete.
        Assert.IsType<B>(machine.CurrentState);
    }
}
