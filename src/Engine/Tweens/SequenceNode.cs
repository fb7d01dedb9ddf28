namespace Bascule.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Items are kept in order of their offsets (ties in the
/// order they were added), and each frame every item that time has reached is brought to its own local
/// time, so an item that ends inside a frame lands on its end value before the next one takes its start.
/// </summary>
internal sealed class SequenceNode : TweenNode
{
    private readonly List<TweenNode> _items = new();
    private readonly NodePool<SequenceNode> _pool;
    private double _lastStart;

    public SequenceNode(TweenManager manager, NodePool<SequenceNode> pool) : base(manager) => _pool = pool;

    public void Append(TweenNode item) => Insert(Duration, item);

    /// <summary>Places the item at the start of the previously added item, so the two run together.</summary>
    public void Join(TweenNode item) => Insert(_lastStart, item);

    public void Insert(double at, TweenNode item)
    {
        CheckOpen();
        CheckItem(item);
        item.Parent = this;
        item.Start = at;
        Place(item);
    }

    public void AppendInterval(double seconds)
    {
        CheckOpen();
        _lastStart = Duration;
        Duration += seconds;
    }

    public void InsertCallback(double at, Action callback)
    {
        CheckOpen();
        var item = Manager.RentCallback(callback);
        item.Parent = this;
        item.Start = at;
        Place(item);
    }

    public override void End()
    {
        if (Ended)
            return;
        base.End();
        for (var i = 0; i < _items.Count; i++)
            _items[i].End();
    }

    protected override void Begin()
    {
    }

    protected override void Apply(double position, float fraction)
    {
        // At the sequence's end every item is sent to its own end, whatever rounding says of its offset.
        var atEnd = position >= Duration;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Ended)
                continue;
            var local = position - item.Start;
            if (local < 0)
                break;
            item.Render(atEnd ? double.PositiveInfinity : local);
            if (Ended)
                return;
        }
    }

    protected override void Recycle()
    {
        for (var i = 0; i < _items.Count; i++)
            _items[i].Release();
        _items.Clear();
        _lastStart = 0;
        _pool.Return(this);
    }

    private void CheckOpen()
    {
        if (Stepped)
            throw new InvalidOperationException("Cannot add to a sequence that has already started; build it in the frame it is created");
        if (Parent is not null)
            throw new InvalidOperationException("Cannot add to a sequence that is part of another sequence; build it before adding it");
    }

    private void CheckItem(TweenNode item)
    {
        if (item == this)
            throw new InvalidOperationException("A sequence cannot contain itself");
        if (item.Manager != Manager)
            throw new InvalidOperationException("Cannot add a tween that belongs to another world");
        if (item.Parent is not null)
            throw new InvalidOperationException("The tween is already part of a sequence; a tween can be in one sequence only");
        if (item.Stepped)
            throw new InvalidOperationException("Cannot add a tween that has already started; add it in the frame it is created");
        if (item.SpeedBased)
            throw new InvalidOperationException("A speed-based tween cannot be part of a sequence: its duration is known only when it starts");
        if (item.Loops < 0)
            throw new InvalidOperationException("A tween that loops forever cannot be part of a sequence");
        if (item.Unscaled)
            throw new InvalidOperationException("A tween in a sequence runs on the sequence's clock; set unscaled time on the sequence");
    }

    private void Place(TweenNode item)
    {
        var index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start)
            index--;
        _items.Insert(index, item);
        _lastStart = item.Start;
        Duration = Math.Max(Duration, item.Start + item.Span);
    }
}
