namespace Bascule.Engine.Scene;

/// <summary>What a watcher does with each object whose watched items may have moved (<see cref="MovedTransforms.TakeObjects"/>).</summary>
internal interface IMovedObjectVisitor
{
    void Visit(SceneObject moved);
}
