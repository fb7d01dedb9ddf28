using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game.UI;

public partial class ButtonHelper
{
    /// <summary>A decoration shown while the button is in <see cref="State"/>; <see cref="Target"/> may be left empty.</summary>
    public sealed class StateObjects
    {
        public SelectionState State { get; set; }

        public SceneObject? Target { get; set; }
    }
}
