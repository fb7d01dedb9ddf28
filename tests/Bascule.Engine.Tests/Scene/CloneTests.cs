using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Scene;

public class CloneTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Partner;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public SceneObject[] Slots = [];
        public int Woken;
        protected internal override void Awake() => Woken++;
    }

    [Fact]
    public void A_clone_redirects_inner_references_copies_lists_and_keeps_outer_references()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var template = world.CreateTemplate("car");
        var holder = template.AddComponent<Holder>();
        var wheel = world.CreateObject("wheel");
        wheel.SetParent(template);
        holder.Target = wheel;
        holder.Partner = wheel.AddComponent<Holder>();
        holder.Items.Add(wheel);
        holder.Items.Add(outside);
        holder.Numbers.Add(4);
        holder.Slots = [wheel, outside];
        Assert.Equal(0, holder.Woken);

        var copy = world.Instantiate(template, null).GetComponent<Holder>()!;

        var copiedWheel = copy.Object.FindChild("wheel")!;
        Assert.Same(copiedWheel, copy.Target);
        Assert.Same(copiedWheel.GetComponent<Holder>(), copy.Partner);
        Assert.Equal([copiedWheel, outside], copy.Items);
        Assert.NotSame(holder.Items, copy.Items);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Equal([copiedWheel, outside], copy.Slots);
        Assert.Equal([wheel, outside], holder.Slots);
        Assert.Equal(1, copy.Woken);
        Assert.Equal(0, holder.Woken);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(copy.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_callback_runs_before_any_component_of_the_copy_wakes()
    {
        var world = new World();
        var origin = world.CreateObject("o");
        origin.AddComponent<Holder>();
        var wokenWhenCalled = -1;

        var copy = world.Instantiate(origin, origin.Parent, c => wokenWhenCalled = c.GetComponent<Holder>()!.Woken);

        // Fields are copied (the origin woke once); the copy's own Awake comes after the callback.
        Assert.Equal(1, wokenWhenCalled);
        Assert.Equal(2, copy.GetComponent<Holder>()!.Woken);
    }
}
