using Bascule.Engine.Scene;

namespace Game.UI;

/// <summary>The component a widget needs beside it on its object, looked up once; a missing one is logged as content at fault.</summary>
public static class RequiredComponent
{
    /// <summary>The first <typeparamref name="T"/> on <paramref name="owner"/>'s object, or null after logging "TYPE on OBJECT needs a T on its object".</summary>
    public static T? Find<T>(Component owner) where T : class
    {
        if (owner.Object.GetComponent<T>() is { } found)
            return found;
        owner.World.Log.Error(owner.GetType().Name + " on " + owner.Object + " needs a " + typeof(T).Name + " on its object");
        return null;
    }
}
