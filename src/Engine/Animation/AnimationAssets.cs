using Bascule.Engine.Content;

namespace Bascule.Engine.Animation;

/// <summary>Makes clips and controllers assets of a content library, so content sets an animator's controller by path.</summary>
public static class AnimationAssets
{
    /// <summary>
    /// Registers ".clip.json" and ".controller.json"; a controller's clips are loaded through the library by
    /// content path, and one that does not exist is an error at the controller's "clip".
    /// </summary>
    public static void Register(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.RegisterAsset(AnimationClip.Extension, AnimationClip.Parse);
        library.RegisterAsset(AnimatorController.Extension, (file, text) =>
            AnimatorController.Parse(file, text, path => (AnimationClip?)library.Assets.Load(typeof(AnimationClip), path)));
    }
}
