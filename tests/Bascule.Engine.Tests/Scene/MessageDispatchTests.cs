/*
 * Covers SendMessage, which calls a method by name on the components of an object. The receivers
 * declare private, protected and public methods at two levels of inheritance, so the tests show
 * which ones a name can reach. They also fix how arguments are treated and that repeated sends
 * allocate nothing.
 */
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Scene;

public class MessageDispatchTests
{
    private class Receiver : Component
    {
        public int Total;
        public string? Text;

        private void Add(int amount) => Total += amount;

        protected void Name(string? text) => Text = text;
    }

    private sealed class DerivedReceiver : Receiver
    {
        public int Pings;

        public void Ping() => Pings++;
    }

    /// <summary>
    /// Add is private to the base class yet is reached through the derived one. Sent without a
    /// value it receives 0, the default of int, so Total stays 5.
    /// </summary>
    [Fact]
    public void Messages_reach_private_and_inherited_methods_and_a_missing_value_is_its_default()
    {
        var world = new World();
        var target = world.CreateObject("t");
        var receiver = target.AddComponent<DerivedReceiver>();

        target.SendMessage("Add", 5);
        target.SendMessage("Add");
        target.SendMessage("Name", "bridge");
        target.SendMessage("Ping");

        Assert.Equal((5, "bridge", 1), (receiver.Total, receiver.Text, receiver.Pings));
    }

    [Fact]
    public void A_wrongly_typed_argument_is_refused()
    {
        var world = new World();
        var target = world.CreateObject("t");
        target.AddComponent<Receiver>();

        Assert.Throws<InvalidCastException>(() => target.SendMessage("Add", "five"));
    }

    [Fact]
    public void Sending_allocates_nothing_once_the_receiver_is_known()
    {
        var world = new World();
        var target = world.CreateObject("t");
        var receiver = target.AddComponent<DerivedReceiver>();
        target.AddComponent<Receiver>();
        object text = "x";
        // Sending each message once beforehand keeps the cost of the first lookup out of the
        // measurement. It also accounts for the 101st ping.
        target.SendMessage("Name", text);
        target.SendMessage("Ping");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            target.SendMessage("Name", text);
            target.SendMessage("Ping");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, receiver.Pings);
    }
}
