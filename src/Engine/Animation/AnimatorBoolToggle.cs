using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Animation;

/// <summary>
/// Keeps <see cref="Target"/> active exactly while the bool <see cref="Parameter"/> of <see cref="Animator"/>
/// is true (false with <see cref="WhenFalse"/>), checked once a frame after the updates: a marker that shows a
/// parameter the animator's states do not pose, such as a highlight.
/// </summary>
public sealed class AnimatorBoolToggle : Component
{
    [ContentRequired] public Animator Animator = null!;

    [ContentRequired] public string Parameter = null!;

    [ContentRequired] public SceneObject Target = null!;

    /// <summary>Show the target while the parameter is false instead.</summary>
    public bool WhenFalse;

    protected internal override void LateUpdate()
    {
        var show = Animator.GetBool(Parameter) != WhenFalse;
        if (Target.ActiveSelf != show)
            Target.SetActive(show);
    }
}
