namespace Bascule.Engine.Tweens;

/// <summary>
/// A tween of one value, read and written through an accessor pair. The accessors take a target object so
/// that the engine's shortcuts use static delegates and cost no closure.
/// </summary>
internal sealed class ValueNode<T, TMath> : TweenNode
    where T : struct
    where TMath : ITweenMath<T>
{
    private readonly NodePool<ValueNode<T, TMath>> _pool;

    public object GetTarget = null!;

    public Func<object, T> Get = null!;

    public object SetTarget = null!;

    public Action<object, T> Set = null!;

    public T From;

    public T To;

    public ValueNode(TweenManager manager, NodePool<ValueNode<T, TMath>> pool) : base(manager) => _pool = pool;

    protected override void Begin()
    {
        From = Get(GetTarget);
        if (SpeedBased)
            Duration = TMath.Distance(From, To) / Duration;
    }

    protected override void Apply(double position, float fraction) =>
        Set(SetTarget, TMath.Lerp(From, To, Easing.Evaluate(Ease, fraction)));

    protected override void Recycle()
    {
        GetTarget = null!;
        Get = null!;
        SetTarget = null!;
        Set = null!;
        From = default;
        To = default;
        _pool.Return(this);
    }
}
