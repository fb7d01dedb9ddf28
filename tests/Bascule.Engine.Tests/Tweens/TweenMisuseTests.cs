/*
 * Checks that wrong use of tweens and sequences is refused with a fitting exception. Two theories
 * hand the name of a mistake to Misuse, whose switch commits it: mistakes of state or order must
 * raise InvalidOperationException with a telling message, bad numbers ArgumentOutOfRangeException.
 * A new case needs both an InlineData row and a switch label with exactly the same text. In most
 * cases the earlier calls are legal and only the last one should throw.
 */
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class TweenMisuseTests
{
    private readonly World _world = new();
    private float _value;

    private TweenManager Tweens => _world.Tweens;

    [Theory]
    [InlineData("append after the sequence started", "already started")]
    [InlineData("one tween in two sequences", "already part of a sequence")]
    [InlineData("append a tween that already ran", "already started")]
    [InlineData("append a killed tween", "already ended")]
    [InlineData("append to a killed sequence", "sequence has already ended")]
    [InlineData("a sequence inside itself", "cannot contain itself")]
    [InlineData("grow a sequence that is nested", "part of another sequence")]
    [InlineData("a speed-based tween in a sequence", "speed-based")]
    [InlineData("an endless tween in a sequence", "loops forever")]
    [InlineData("an unscaled tween in a sequence", "sequence's clock")]
    [InlineData("a tween of another world", "another world")]
    [InlineData("delay a tween laid out in a sequence", "part of a sequence")]
    [InlineData("kill a tween inside a running sequence", "kill the sequence")]
    [InlineData("change the ease after the start", "already started")]
    [InlineData("change the loops after the start", "already started")]
    [InlineData("set a callback on an ended tween", "already ended")]
    [InlineData("speed-based with no speed", "speed above zero")]
    public void Misuse_is_rejected_with_a_clear_error(string misuse, string message)
    {
        // Assert.Throws accepts only this exact type, not a derived one.
        var error = Assert.Throws<InvalidOperationException>(() => Misuse(misuse));

        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("negative duration")]
    [InlineData("NaN duration")]
    [InlineData("infinite duration")]
    [InlineData("zero loops")]
    [InlineData("negative delay")]
    [InlineData("negative interval")]
    [InlineData("NaN insert time")]
    public void Bad_numbers_are_rejected(string misuse) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Misuse(misuse));

    private Tweener NewTween(float duration = 1f) => Tweens.To(() => _value, v => _value = v, 1f, duration);

    /// <summary>
    /// Commits the named mistake in a world that is new for each case. The sequence is made up
    /// front and simply stays empty in cases that don't use it.
    /// </summary>
    private void Misuse(string misuse)
    {
        var sequence = Tweens.CreateSequence();
        switch (misuse)
        {
            case "append after the sequence started":
                sequence.Append(NewTween());
                // The step is what starts the sequence; without it, the second Append would be
                // legal.
                _world.Step(0.1f);
                sequence.Append(NewTween());
                break;
            case "one tween in two sequences":
                var shared = NewTween();
                sequence.Append(shared);
                Tweens.CreateSequence().Append(shared);
                break;
            case "append a tween that already ran":
                var ran = NewTween();
                // 0.1 s of a 1 s tween: it is started but not ended, which separates this from the
                // killed tween below.
                _world.Step(0.1f);
                Tweens.CreateSequence().Append(ran);
                break;
            case "append a killed tween":
                var killed = NewTween();
                killed.Kill();
                sequence.Append(killed);
                break;
            case "append to a killed sequence":
                sequence.Kill();
                sequence.Append(NewTween());
                break;
            case "a sequence inside itself":
                sequence.Append(sequence);
                break;
            case "grow a sequence that is nested":
                // Nesting comes first and is allowed; the error must come from growing the inner
                // sequence afterwards.
                Tweens.CreateSequence().Append(sequence);
                sequence.Append(NewTween());
                break;
            case "a speed-based tween in a sequence":
                // Speed-based is fine for a tween on its own, since NewTween passes 1 as the
                // speed. Append is the call that refuses it.
                sequence.Append(NewTween().SetSpeedBased());
                break;
            case "an endless tween in a sequence":
                // Looping forever is legal outside a sequence, but inside one it would leave no
                // end for the next item to follow.
                sequence.Append(NewTween().SetLoops(-1));
                break;
            case "an unscaled tween in a sequence":
                sequence.Append(NewTween().SetUpdate(unscaled: true));
                break;
            case "a tween of another world":
                var stranger = 0f;
                // The tween is valid in its own world; only mixing the two worlds is wrong.
                sequence.Append(new World().Tweens.To(() => stranger, v => stranger = v, 1f, 1f));
                break;
            case "delay a tween laid out in a sequence":
                var laidOut = NewTween();
                sequence.Append(laidOut);
                // Delaying is refused as soon as the tween has been appended, with no step needed.
                laidOut.SetDelay(1f);
                break;
            case "kill a tween inside a running sequence":
                var inside = NewTween();
                sequence.Append(inside);
                // The step sets the sequence running, so the kill hits a tween the sequence is
                // currently playing.
                _world.Step(0.1f);
                inside.Kill();
                break;
            case "change the ease after the start":
                var eased = NewTween();
                _world.Step(0.1f);
                eased.SetEase(Ease.InQuad);
                break;
            case "change the loops after the start":
                var looped = NewTween();
                _world.Step(0.1f);
                looped.SetLoops(2);
                break;
            case "set a callback on an ended tween":
                var ended = NewTween(0.1f);
                // The step outlasts the 0.1 s tween, so it ends by finishing and not by a kill.
                _world.Step(0.2f);
                ended.OnUpdate(() => { });
                break;
            case "speed-based with no speed":
                // Zero is a valid duration, so NewTween succeeds. SetSpeedBased then reads the
                // same number as a speed, and at speed zero the tween would never arrive.
                NewTween(0f).SetSpeedBased();
                break;
            case "negative duration":
                NewTween(-1f);
                break;
            case "NaN duration":
                // NaN needs its own case because every ordered comparison with it is false, so a
                // check for "below zero" alone would let it through.
                NewTween(float.NaN);
                break;
            case "infinite duration":
                NewTween(float.PositiveInfinity);
                break;
            case "zero loops":
                // A count of -1 means endless, so zero has to be refused separately from the
                // negative numbers.
                NewTween().SetLoops(0);
                break;
            case "negative delay":
                NewTween().SetDelay(-0.5f);
                break;
            case "negative interval":
                sequence.AppendInterval(-1f);
                break;
            case "NaN insert time":
                sequence.Insert(float.NaN, NewTween());
                break;
            default:
                // A mistyped name fails either theory: this is ArgumentException itself, which
                // Assert.Throws does not accept in place of its subclass
                // ArgumentOutOfRangeException.
                throw new ArgumentException($"No such misuse: {misuse}", nameof(misuse));
        }
    }
}
