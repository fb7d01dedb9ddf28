/*
 * Runs tween sequences by stepping a World by hand, then compares the animated values and the
 * order of callbacks with the expected layout. The tweens write into _x, _y and _z, while Record
 * and Log collect named events with the clock time at which they fired. Linear easing is set in
 * the constructor, so each expected value is simply the elapsed fraction of the way from start to
 * end.
 */
using System.Numerics;
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class SequenceTests
{
    private readonly World _world = new();
    private readonly List<(string Name, double Time)> _events = new();
    private float _x;
    private float _y;
    private float _z;

    public SequenceTests() => _world.Tweens.DefaultEase = Ease.Linear;

    [Fact]
    public void An_overshoot_carries_into_the_next_tween_which_starts_from_the_previous_end()
    {
        var box = _world.CreateObject("box").Transform;
        var grow = _world.Tweens.Scale(box, 2f, 0.5f);
        // Built while the scale is still 1, yet it must shrink from 2, so its start value has to
        // be read when it begins. After 0.7 s it is 0.2 s into its 0.5 s: 2 - 0.4 = 1.6.
        var shrink = _world.Tweens.Scale(box, 1f, 0.5f);
        var pop = _world.Tweens.CreateSequence().Append(grow).Append(shrink);

        _world.Step(0.7f);

        Assert.Equal(1.6f, box.LocalScale.X, 1e-4f);
        Assert.True(grow.IsComplete);
        Assert.True(shrink.IsActive);
        _world.Step(0.7f);
        Assert.Equal(Vector3.One, box.LocalScale);
        Assert.True(pop.IsComplete);
    }

    /// <summary>
    /// The layout is a 0-0.5, b 0-0.25, a gap to 1, the callback at 1, c 1-1.5 and d 1.25-1.75,
    /// which stretches the sequence to 1.75. Frames of 0.0625 add up exactly in binary, so events
    /// land on their own times. One 5 s frame passes everything at once, and the events then come
    /// in order of start, not of end: a before b.
    /// </summary>
    [Theory]
    [InlineData(0.0625f, "early@0.125 b@0.25 a@0.5 callback@1 c@1.5 d@1.75 sequence@1.75")]
    [InlineData(5f, "a@5 b@5 early@5 callback@5 c@5 d@5 sequence@5")]
    public void Append_join_insert_interval_and_callbacks_land_where_the_layout_puts_them(float frame, string expected)
    {
        _world.Tweens.CreateSequence()
            .Append(Record("a", _world.Tweens.To(() => _x, v => _x = v, 1f, 0.5f)))
            .Join(Record("b", _world.Tweens.To(() => _y, v => _y = v, 1f, 0.25f)))
            .AppendInterval(0.5f)
            .AppendCallback(() => Log("callback"))
            .Append(Record("c", _world.Tweens.To(() => _x, v => _x = v, 0f, 0.5f)))
            .InsertCallback(0.125f, () => Log("early"))
            .Insert(1.25f, Record("d", _world.Tweens.To(() => _z, v => _z = v, 1f, 0.5f)))
            .OnComplete(() => Log("sequence"));

        for (var i = 0; i < 40; i++)
            _world.Step(frame);

        Assert.Equal(expected, string.Join(" ", _events.Select(e => $"{e.Name}@{Math.Round(e.Time, 3)}")));
        Assert.Equal((0f, 1f, 1f), (_x, _y, _z));
    }

    [Fact]
    public void A_join_after_an_interval_runs_alongside_the_interval()
    {
        // The join lines up with the start of the interval at 1 s, not with the first tween. At
        // 1.25 s, _y is therefore halfway through its 0.5 s; joined at 0 it would already be 1.
        _world.Tweens.CreateSequence()
            .Append(_world.Tweens.To(() => _x, v => _x = v, 1f, 1f))
            .AppendInterval(1f)
            .Join(_world.Tweens.To(() => _y, v => _y = v, 1f, 0.5f));

        _world.Step(1.25f);

        Assert.Equal(0.5f, _y, 1e-4f);
    }

    [Fact]
    public void A_nested_delayed_sequence_plays_at_its_place_in_the_outer_one()
    {
        var first = _world.Tweens.To(() => _x, v => _x = v, 1f, 0.5f);
        var second = _world.Tweens.To(() => _y, v => _y = v, 1f, 0.5f);
        // The delay counts from the place in the outer sequence: 0.5 + 0.25 puts first at
        // 0.75-1.25 and second at 1.25-1.75. Hence _x is 0.5 at 1 s and _y is 0.5 at 1.5 s.
        var inner = _world.Tweens.CreateSequence().Append(first).Append(second).SetDelay(0.25f);
        var outer = _world.Tweens.CreateSequence().AppendInterval(0.5f).Append(inner);

        _world.Step(1f);
        Assert.Equal((0.5f, 0f), (_x, _y));
        _world.Step(0.5f);
        Assert.Equal((1f, 0.5f), (_x, _y));
        _world.Step(0.25f);

        Assert.True(outer.IsComplete);
        Assert.True(inner.IsComplete);
        Assert.Equal(1f, _y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_stops_or_completes_everything_in_it(bool complete)
    {
        var first = Record("first", _world.Tweens.To(() => _x, v => _x = v, 10f, 1f));
        var second = Record("second", _world.Tweens.To(() => _y, v => _y = v, 10f, 1f));
        var sequence = _world.Tweens.CreateSequence()
            .Append(first)
            .AppendCallback(() => Log("callback"))
            .Append(second)
            .OnComplete(() => Log("sequence"));
        _world.Step(0.5f);

        Assert.True(sequence.Kill(complete));
        // This step is longer than what was left of the sequence, so anything that survived the
        // kill would show up in the values or events below.
        _world.Step(2f);

        Assert.Equal(complete ? (10f, 10f) : (5f, 0f), (_x, _y));
        // Completing plays the rest in layout order, including the callback and the tween not yet
        // started; a plain kill fires nothing.
        Assert.Equal(complete ? "first callback second sequence" : "", string.Join(" ", _events.Select(e => e.Name)));
        Assert.All(new Tween[] { sequence, first, second }, t => Assert.False(t.IsActive));
        Assert.All(new Tween[] { sequence, first, second }, t => Assert.Equal(complete, t.IsComplete));
        Assert.False(sequence.Kill());
    }

    [Fact]
    public void A_sequence_whose_item_completes_it_from_a_callback_completes_once()
    {
        var completions = 0;
        Sequence? sequence = null;
        // Re-enters the sequence while it is being stepped. The lambda reads the variable only
        // when it runs, so assigning it on the next statement is early enough.
        var first = _world.Tweens.To(() => _x, v => _x = v, 1f, 1f).OnUpdate(() => sequence!.Kill(complete: true));
        sequence = _world.Tweens.CreateSequence()
            .Append(first)
            .Append(_world.Tweens.To(() => _y, v => _y = v, 1f, 1f))
            .OnComplete(() => completions++);

        _world.Step(0.1f);

        Assert.Equal(1, completions);
        Assert.Equal((1f, 1f), (_x, _y));
    }

    private Tweener Record(string name, Tweener tween) => tween.OnComplete(() => Log(name));

    /// <summary>
    /// The clock has already advanced when tweens run, so an event carries the time of its frame's
    /// end: everything in a 5 s frame is stamped 5.
    /// </summary>
    private void Log(string name) => _events.Add((name, _world.Clock.Time));
}
