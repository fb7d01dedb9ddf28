/*
 * Checks how the cost of attaching and detaching grows with the number of listeners. Both listener
 * sets are built in field initialisers, before the constructor declares the signal and resolves
 * its slot, so no delegate is created while timing. Both benchmarks share that slot, and each call
 * must leave it empty for the next one to start from the same state; Check confirms this at the
 * end.
 */
using BenchmarkDotNet.Attributes;
using Bascule.Engine.Injection;

namespace Bascule.Benchmarks;

/// <summary>
/// Attaching listeners to one signal and detaching them again in a shuffled order, per listener: 16,000
/// against 1,000. Linear work costs the same per listener at both sizes; once warm it allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SignalListenerBenchmarks
{
    private sealed class Entered : Signal1;

    private sealed class VehicleState
    {
        public int Heard;

        public void OnEntered(object? value) => Heard++;
    }

    private readonly SignalSlot _slot;
    private readonly (Action<object?>[] Listeners, int[] DetachOrder) _few = Listeners(1_000);
    private readonly (Action<object?>[] Listeners, int[] DetachOrder) _many = Listeners(16_000);

    public SignalListenerBenchmarks()
    {
        var container = new Container();
        container.DeclareSignal<Entered>();
        _slot = container.ResolveSignal<Entered>();
    }

    /// <summary>
    /// The operation count turns the result into time per listener, so it must equal the size of
    /// the set used.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000)]
    public void Listeners1000() => AttachAndDetach(_few);

    [Benchmark(OperationsPerInvoke = 16_000)]
    public void Listeners16000() => AttachAndDetach(_many);

    [GlobalCleanup]
    public void Check()
    {
        if (_slot.ListenerCount != 0)
            throw new InvalidOperationException($"{_slot.ListenerCount} listeners are still attached");
    }

    private void AttachAndDetach((Action<object?>[] Listeners, int[] DetachOrder) set)
    {
        var listeners = set.Listeners;
        for (var i = 0; i < listeners.Length; i++)
            _slot.Listen(listeners[i]);
        var order = set.DetachOrder;
        for (var i = 0; i < order.Length; i++)
            _slot.Unlisten(listeners[order[i]]);
    }

    private static (Action<object?>[], int[]) Listeners(int count)
    {
        var listeners = new Action<object?>[count];
        // Each delegate gets a target of its own, because delegates of one method on one target
        // compare equal and could not be told apart when detaching.
        for (var i = 0; i < count; i++)
            listeners[i] = new VehicleState().OnEntered;
        var order = Enumerable.Range(0, count).ToArray();
        // Seeding with the count gives the same order on every run; shuffling the indices detaches
        // each listener exactly once.
        new Random(count).Shuffle(order);
        return (listeners, order);
    }
}
