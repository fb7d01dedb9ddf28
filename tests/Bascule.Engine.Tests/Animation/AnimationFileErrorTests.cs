/*
 * Pins the message and position of errors raised for faulty animation content. Two theories feed
 * one-fault bodies to the clip and controller parsers through AssertPlace, which works out the
 * expected row and column from a piece of the body. A third binds valid clips to an object that
 * lacks a child or a method and expects the error to point into the clip's text. Clips and
 * controllers for that come from BridgeRig.
 */
using Bascule.Engine.Animation;
using Bascule.Engine.Content;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimationFileErrorTests
{
    /// <summary>
    /// A valid key for position or scale, and for rotation as angles, so rows that use it fail only
    /// for the fault they are about.
    /// </summary>
    private const string Key = """{"time": 0, "value": [0, 0, 0]}""";

    /// <summary>The body goes on line 2, indented by two; the fault is expected at <paramref name="at"/> in it, or at 1:1 when null.</summary>
    private static void AssertPlace(Func<string, string, object> parse, string file, string body, string? at, string reason)
    {
        // The two added spaces count towards the column: in "duration": 0 the zero is at index 14
        // of this line, hence column 15.
        var line = "  " + body;
        // Assert.Throws accepts only the exact exception type, so a JSON or argument exception
        // that escapes the parser unwrapped fails the test.
        var error = Assert.Throws<ContentException>(() => parse(file, "{\n" + line + "\n}\n"));

        // IndexOf finds the first match, so a row whose text occurs twice must pass a longer
        // piece. "down"}] picks the second state, because the first "down" is followed by a brace
        // and a comma. Null stands for a fault of the whole root object, reported at its opening
        // brace.
        var (row, column) = at is null ? (1, 1) : (2, line.IndexOf(at, StringComparison.Ordinal) + 1);
        Assert.Equal($"{file}:{row}:{column}: {reason}", error.Message);
    }

    /// <summary>
    /// Each row holds a single fault. A missing key is placed at the object that lacks it, a wrong
    /// value at the value and an unknown key at the key. Times are checked against the clip's
    /// duration, 1 in these rows, so 1.5 and -1 are out of range while an event at exactly 1 is
    /// allowed. The repeated key time is picked out by "[1" after it, since the first key's value
    /// begins with 0.
    /// </summary>
    [Theory]
    [InlineData("\"loop\": true", null, "a clip needs \"duration\"")]
    [InlineData("\"duration\": 0", "0", "\"duration\" must be above 0 seconds")]
    [InlineData("\"duration\": \"1\"", "\"1\"", "\"duration\" must be a number, not a string")]
    [InlineData("\"duration\": 1, \"evnets\": []", "\"evnets\"", "unknown key 'evnets' in a clip (expected duration, loop, tracks, events)")]
    [InlineData("\"duration\": 1,, \"loop\": true", ", \"loop\"", "invalid JSON: ',' is an invalid start of a property name. Expected a '\"'.")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"position\": [" + Key + "]}]", "{\"position\"", "a track needs \"path\"")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\"}]", "{\"path\"", "a track needs \"position\", \"rotation\" or \"scale\" keys")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"\", \"scale\": [" + Key + "]}, {\"path\": \".\", \"scale\": [" + Key + "]}]", "\".\"", "the path '.' has a track already")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"interpolation\": \"cubic\", \"scale\": [" + Key + "]}]", "\"cubic\"", "\"interpolation\" is \"linear\" or \"smooth\", not 'cubic'")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"scale\": []}]", "[]", "\"scale\" needs at least one key")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"scale\": [" + Key + ", {\"time\": 0, \"value\": [1, 1, 1]}]}]", "0, \"value\": [1", "key times must increase: 0 follows 0")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"scale\": [{\"time\": 1.5, \"value\": [1, 1, 1]}]}]", "1.5", "\"time\" must be between 0 and 1, not 1.5")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"scale\": [{\"time\": 0, \"value\": [1, 1]}]}]", "[1, 1]", "a \"scale\" key's value needs 3 numbers, not 2")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"rotation\": [{\"time\": 0, \"value\": [0, 0, 0, 0]}]}]", "[0, 0, 0, 0]", "a \"rotation\" key's value: a rotation cannot be zero")]
    [InlineData("\"duration\": 1, \"tracks\": [{\"path\": \"deck\", \"rotation\": [{\"time\": 0}]}]", "{\"time\"", "a key needs \"value\"")]
    [InlineData("\"duration\": 1, \"events\": [{\"time\": 1, \"method\": \"\"}]", "\"\"", "an event's \"method\" must not be empty")]
    [InlineData("\"duration\": 1, \"events\": [{\"time\": -1, \"method\": \"OnStateEnd\"}]", "-1", "\"time\" must be between 0 and 1, not -1")]
    public void A_broken_clip_is_reported_where_the_fault_stands(string body, string? at, string reason) =>
        AssertPlace(AnimationClip.Parse, "anim/bad.clip.json", body, at, reason);

    /// <summary>
    /// Two valid states that later rows extend with one faulty member. The clip paths must exist in
    /// BridgeRig, or the row would stop at an unknown clip instead.
    /// </summary>
    private const string States = "\"states\": [{\"name\": \"down\", \"clip\": \"anim/lowered\"}, {\"name\": \"up\", \"clip\": \"anim/raise\"}]";

    /// <summary>
    /// Names are matched by case, as the 'Up' row shows, and "any" is reserved because transitions
    /// use it as a source. A transition needs a condition or an end trigger. In the self-transition
    /// row the searched text includes "atEnd", which moves the expected place from the "from" value
    /// to the "to" value.
    /// </summary>
    [Theory]
    [InlineData("\"parameters\": {}", null, "a controller needs \"states\"")]
    [InlineData("\"states\": []", "[]", "\"states\" needs at least one state")]
    [InlineData("\"states\": [{\"name\": \"down\", \"clip\": \"anim/missing\"}]", "\"anim/missing\"", "unknown clip 'anim/missing'")]
    [InlineData("\"states\": [{\"name\": \"down\", \"clip\": \"../secret\"}]", "\"../secret\"", "bad path '../secret'")]
    [InlineData("\"states\": [{\"name\": \"any\"}]", "\"any\"", "a state cannot be named 'any'")]
    [InlineData("\"states\": [{\"name\": \"down\"}, {\"name\": \"down\"}]", "\"down\"}]", "the state 'down' is given twice")]
    [InlineData("\"states\": [{\"name\": \"down\", \"speed\": -1}]", "-1", "\"speed\" must be at least 0, not -1")]
    [InlineData("\"states\": [{\"name\": \"down\", \"loop\": true}]", "\"loop\"", "unknown key 'loop' in a state (expected name, clip, speed)")]
    [InlineData(States + ", \"defaultState\": \"raised\"", "\"raised\"", "unknown state 'raised'")]
    [InlineData(States + ", \"parameters\": {\"up\": 0}", "0", "the default of 'up' must be true or false, not a number")]
    [InlineData(States + ", \"transitions\": [{\"from\": \"down\", \"to\": \"raised\", \"atEnd\": true}]", "\"raised\"", "unknown state 'raised'")]
    [InlineData(States + ", \"transitions\": [{\"from\": \"lowered\", \"to\": \"up\", \"atEnd\": true}]", "\"lowered\"", "unknown state 'lowered'")]
    [InlineData(States + ", \"transitions\": [{\"to\": \"up\", \"atEnd\": true}]", "{\"to\"", "a transition needs \"from\"")]
    [InlineData(States + ", \"transitions\": [{\"from\": \"down\", \"to\": \"up\", \"when\": {\"Up\": true}}]", "\"Up\"", "unknown parameter 'Up'")]
    [InlineData(States + ", \"parameters\": {\"up\": false}, \"transitions\": [{\"from\": \"down\", \"to\": \"up\", \"when\": {\"up\": \"yes\"}}]", "\"yes\"", "the condition on 'up' must be true or false, not a string")]
    [InlineData(States + ", \"transitions\": [{\"from\": \"down\", \"to\": \"up\"}]", "{\"from\"", "a transition needs a condition in \"when\" or \"atEnd\": true")]
    [InlineData(States + ", \"transitions\": [{\"from\": \"up\", \"to\": \"up\", \"atEnd\": true}]", "\"up\", \"atEnd\"", "a transition from 'up' to itself would restart it on every frame")]
    public void A_broken_controller_is_reported_where_the_fault_stands(string body, string? at, string reason) =>
        AssertPlace((file, text) => AnimatorController.Parse(file, text, Clips), "anim/bad.controller.json", body, at, reason);

    /// <summary>
    /// Gives the parser both ways a lookup can fail: an ArgumentException, whose message must
    /// become the reason at the clip's place, and null, which must become "unknown clip".
    /// </summary>
    private static AnimationClip? Clips(string path) =>
        path.StartsWith("..", StringComparison.Ordinal) ? throw new ArgumentException($"bad path '{path}'") : BridgeRig.Clip(path);

    [Theory]
    [InlineData(false, true, "anim/lowered.clip.json", 1, 40, "'/bridge' has no object at 'deck' for this clip")]
    [InlineData(true, false, "anim/raise.clip.json", 4, 38, "no component of '/bridge' has a method OnStateEnd() for this clip's event")]
    public void Binding_to_an_object_that_lacks_what_a_clip_names_is_reported_in_the_clip(
        bool withDeck, bool withProbe, string file, int line, int column, string reason)
    {
        var world = new World();
        var bridge = world.CreateObject("bridge");
        if (withDeck)
            world.CreateObject("deck", bridge);
        if (withProbe)
            bridge.AddComponent<EventProbe>();
        // Added without a controller, which binds to nothing yet; the child and the probe, where
        // the row wants them, are already there.
        var animator = bridge.AddComponent<Animator>();

        // Assigning the controller does the binding, so the error appears here without a world
        // step. It concerns clips of states that are not playing too: the raise clip belongs to
        // "up", not to the default state.
        var error = Assert.Throws<ContentException>(() => animator.Controller = BridgeRig.Controller());

        Assert.Equal((file, line, column, reason), (error.File, error.Line, error.Column, error.Reason));
    }
}
