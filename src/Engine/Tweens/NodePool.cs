namespace Bascule.Engine.Tweens;

/// <summary>Free nodes of one kind, reused by later tweens.</summary>
internal sealed class NodePool<T> where T : TweenNode
{
    private readonly Stack<T> _free = new();
    private readonly Func<NodePool<T>, T> _create;

    public NodePool(Func<NodePool<T>, T> create) => _create = create;

    public T Rent() => _free.Count > 0 ? _free.Pop() : _create(this);

    public void Return(T node) => _free.Push(node);
}
