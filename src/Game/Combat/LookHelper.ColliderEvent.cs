using Bascule.Engine.Content;
using Bascule.Engine.Physics;

namespace Game;

public sealed partial class LookHelper
{
    /// <summary>
    /// A sensor's contact event: listeners content wired (methods without arguments, in file order), then
    /// listeners code added with the collider as argument, in the order they were added. A listener added
    /// while the event fires is first called the next time; one removed is not called again. Neither firing
    /// nor adding and removing listeners allocates once the list has grown to its size.
    /// </summary>
    public sealed class ColliderEvent
    {
        /// <summary>Listeners set in content: <c>{ "listeners": [ { "object": ..., "component": ..., "method": ... } ] }</c>.</summary>
        public ContentEvent listeners = new();

        private Action<BoxCollider>?[] _added = new Action<BoxCollider>?[4];
        private int _count;
        private int _firing;
        // Removals while firing leave gaps, closed once no firing is under way.
        private bool _has_gaps;

        public void AddListener(Action<BoxCollider> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            if (_count == _added.Length)
            {
                if (_firing == 0)
                    _close_gaps();
                if (_count == _added.Length)
                    Array.Resize(ref _added, _added.Length * 2);
            }
            _added[_count++] = listener;
        }

        /// <summary>Removes the last added listener equal to <paramref name="listener"/>.</summary>
        public void RemoveListener(Action<BoxCollider> listener)
        {
            for (var i = _count - 1; i >= 0; i--)
            {
                if (_added[i] != listener)
                    continue;
                _added[i] = null;
                _has_gaps = true;
                if (_firing == 0)
                    _close_gaps();
                return;
            }
        }

        public void Invoke(BoxCollider collider)
        {
            listeners.Invoke();
            var end = _count;
            _firing++;
            try
            {
                for (var i = 0; i < end; i++)
                    _added[i]?.Invoke(collider);
            }
            finally
            {
                if (--_firing == 0 && _has_gaps)
                    _close_gaps();
            }
        }

        private void _close_gaps()
        {
            var kept = 0;
            for (var i = 0; i < _count; i++)
            {
                if (_added[i] is { } listener)
                    _added[kept++] = listener;
            }
            Array.Clear(_added, kept, _count - kept);
            _count = kept;
            _has_gaps = false;
        }
    }
}
