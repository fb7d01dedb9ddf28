using Bascule.Engine.Content;
using Bascule.Engine.Physics;

namespace Game;

public sealed partial class LookHelper
{
    /// <summary>
    /// A sensor's contact event: listeners content wired (methods without arguments, in file order), then
    /// listeners code added with the collider as argument, in the order they were added. Adding or removing a
    /// listener while it fires takes effect the next time. Firing does not allocate.
    /// </summary>
    public sealed class ColliderEvent
    {
        /// <summary>Listeners set in content: <c>{ "listeners": [ { "object": ..., "component": ..., "method": ... } ] }</c>.</summary>
        public ContentEvent listeners = new();

        // Replaced, never changed in place.
        private Action<BoxCollider>[] _added = [];

        public void AddListener(Action<BoxCollider> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            var grown = new Action<BoxCollider>[_added.Length + 1];
            _added.CopyTo(grown, 0);
            grown[^1] = listener;
            _added = grown;
        }

        /// <summary>Removes the last added listener equal to <paramref name="listener"/>.</summary>
        public void RemoveListener(Action<BoxCollider> listener)
        {
            var index = Array.LastIndexOf(_added, listener);
            if (index < 0)
                return;
            var shrunk = new Action<BoxCollider>[_added.Length - 1];
            Array.Copy(_added, shrunk, index);
            Array.Copy(_added, index + 1, shrunk, index, shrunk.Length - index);
            _added = shrunk;
        }

        public void Invoke(BoxCollider collider)
        {
            listeners.Invoke();
            var added = _added;
            for (var i = 0; i < added.Length; i++)
                added[i](collider);
        }
    }
}
