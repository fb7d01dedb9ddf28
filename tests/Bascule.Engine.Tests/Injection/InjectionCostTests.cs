/*
 * Checks the order in which injection fills an object, including its base class, and what
 * injection costs in memory. Bound supplies a container with two ready instances and one type made
 * per use. The first test reads the order back from counters in Base and Target. The second warms
 * the container up and then counts the bytes allocated on this thread.
 */
using Bascule.Engine.Injection;

namespace Bascule.Engine.Tests.Injection;

public class InjectionCostTests
{
    private sealed class Alpha;

    private sealed class Beta;

    private sealed class Made;

    private class Base
    {
        [Inject] protected Alpha BaseAlpha = null!;
        public int BaseCalls;
        public bool FieldsFirst;

        /// <summary>
        /// Private to Base, so it is found only if injection looks at the base class itself as well
        /// as at Target.
        /// </summary>
        [Inject]
        private void Prepare(Alpha alpha, Beta beta)
        {
            BaseCalls++;
            FieldsFirst = alpha == BaseAlpha && beta is not null;
        }
    }

    private sealed class Target : Base
    {
        [Inject] public Beta Beta { get; private set; } = null!;
        [Inject(Optional = true)] public string? Missing = null;

        [Inject]
        public void Construct(Alpha a, Beta b, Alpha c, Beta d) => OwnCalls += BaseCalls;

        public int OwnCalls;
    }

    private sealed class Wide(Alpha a, Beta b, Alpha c, Beta d, Made e)
    {
        public object[] Parts => [a, b, c, d, e];
    }

    private sealed class Fresh(Alpha alpha, Beta beta, Made made)
    {
        public object[] Parts => [alpha, beta, made];
    }

    private static Container Bound()
    {
        var container = new Container();
        // Alpha and Beta exist before any injection, so injecting them creates nothing. Target
        // takes no Made, which is why its expected cost is exactly zero.
        container.BindInstance(new Alpha());
        container.BindInstance(new Beta());
        container.BindPerInjection<Made>();
        return container;
    }

    [Fact]
    public void Injecting_fills_fields_properties_and_methods_base_first()
    {
        var container = Bound();
        var target = new Target();

        container.Inject(target);

        Assert.Same(container.Resolve<Beta>(), target.Beta);
        Assert.Null(target.Missing);
        Assert.True(target.FieldsFirst);
        Assert.Equal((1, 1), (target.BaseCalls, target.OwnCalls));
        // Wide covers a constructor with five parameters; index 4 is the per-injection one.
        Assert.IsType<Made>(container.Instantiate<Wide>().Parts[4]);
    }

    [Fact]
    public void An_inject_allocates_nothing_but_what_it_creates()
    {
        var container = Bound();
        var target = new Target();
        // The invokers settle on their fastest form over the first few calls.
        for (var i = 0; i < 5; i++)
        {
            container.Inject(target);
            container.Instantiate<Fresh>();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            container.Inject(target);
        var injecting = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        var fresh = container.Instantiate<Fresh>();
        var creating = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, injecting);
        // Fresh and its per-injection Made, nothing else.
        Assert.InRange(creating, 1, 2 * 48);
        // Parts builds a new array on each read, so it is read after the measurement.
        Assert.IsType<Made>(fresh.Parts[2]);
    }
}
