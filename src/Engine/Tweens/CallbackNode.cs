namespace Bascule.Engine.Tweens;

/// <summary>A point in a sequence that calls its callback (held as the completion) when time reaches it.</summary>
internal sealed class CallbackNode : TweenNode
{
    private readonly NodePool<CallbackNode> _pool;

    public CallbackNode(TweenManager manager, NodePool<CallbackNode> pool) : base(manager) => _pool = pool;

    protected override void Begin()
    {
    }

    protected override void Apply(double position, float fraction)
    {
    }

    protected override void Recycle() => _pool.Return(this);
}
