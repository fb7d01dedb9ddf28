/*
 * Checks that OverriddenCallbacks.Of reports, as combined flags, which callbacks a component type
 * overrides. The nested types are never instantiated; only their Type objects are examined. Cases
 * pairs each with its expected flags as an int, which the test casts back to Kinds.
 */
using Bascule.Engine.Scene;
using Kinds = Bascule.Engine.Scene.OverriddenCallbacks.Kinds;

namespace Bascule.Engine.Tests.Scene;

public class OverriddenCallbacksTests
{
    private class Plain : Component;

    private class Updating : Component
    {
        protected internal override void Update() { }
    }

    /// <summary>
    /// Expected to carry two flags: LateUpdate from its own override and Update from the base
    /// class.
    /// </summary>
    private sealed class InheritsUpdate : Updating
    {
        protected internal override void LateUpdate() { }
    }

    private sealed class StartsAndSteps : Component
    {
        protected internal override void Start() { }
        protected internal override void FixedUpdate() { }

        // Not a callback: a different signature.
        public void Update(int frames) { }
    }

    public static TheoryData<Type, int> Cases => new()
    {
        { typeof(Plain), (int)Kinds.None },
        { typeof(Updating), (int)Kinds.Update },
        { typeof(InheritsUpdate), (int)(Kinds.Update | Kinds.LateUpdate) },
        { typeof(StartsAndSteps), (int)(Kinds.Start | Kinds.FixedUpdate) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_is_listed_for_the_callbacks_it_or_a_base_overrides(Type type, int expected) =>
        Assert.Equal((Kinds)expected, OverriddenCallbacks.Of(type));
}
