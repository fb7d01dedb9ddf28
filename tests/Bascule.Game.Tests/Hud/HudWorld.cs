/*
 * Supplies the HUD tests with a booted game and short ways to reach its widgets. The constructor
 * hands the tables and the scene text to CombatWorld, which this class owns and disposes. The
 * lookup helpers take paths below the hud object, so "progress/bar" means hud/progress/bar, and
 * Step moves the world's clock. Tests reach the combat state, the events and the trace through W.
 */
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Bascule.Game.Tests.Combat;
using Game;

namespace Bascule.Game.Tests.Hud;

/// <summary>
/// The booted game with a small HUD canvas: a session counter that pops, a best counter that does not, the
/// time label, the complaint meter, the progress bar with the timer and its icon, the centred message and a
/// HUD group with its reverse. Levels are those of the given tables (by default the shipped ones).
/// </summary>
internal sealed class HudWorld : IDisposable
{
    /// <summary>
    /// Components are named by full type name and their fields by member name, so renaming either
    /// in the code calls for the same change here. The progress widget finds its parts by full path
    /// from hud, which ties those references to the object names and nesting. Two pairs differ by a
    /// single setting that the tests compare: animate on the session counter but not on the best
    /// one, and reverse on the hidden group but not on the shown one.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            {
              "name": "hud",
              "components": [ { "type": "Bascule.Engine.UI.Canvas" } ],
              "children": [
                { "name": "session", "components": [
                  { "type": "Bascule.Engine.UI.UIRect", "fields": { "Size": [100, 40] } },
                  { "type": "Bascule.Engine.UI.Text", "fields": { "Value": "0" } },
                  { "type": "Game.ScoreHelper", "fields": { "scoreType": "Session", "animate": true } } ] },
                { "name": "best", "components": [
                  { "type": "Bascule.Engine.UI.UIRect" },
                  { "type": "Bascule.Engine.UI.Text" },
                  { "type": "Game.ScoreHelper", "fields": { "scoreType": "Best", "format": "Best {0}" } } ] },
                { "name": "time", "components": [
                  { "type": "Bascule.Engine.UI.UIRect" }, { "type": "Bascule.Engine.UI.Text" }, { "type": "Game.TimeleftHelper" } ] },
                { "name": "meter", "components": [
                  { "type": "Bascule.Engine.UI.UIRect" },
                  { "type": "Bascule.Engine.UI.Image", "fields": { "FillMethod": "Horizontal" } },
                  { "type": "Game.ComplaintHelper" } ] },
                { "name": "progress",
                  "components": [ { "type": "Game.LevelProgressHelper", "fields": {
                    "timerContainer": { "object": "hud/progress/timer" }, "timerIcon": { "object": "hud/progress/timer/icon" },
                    "progressIcon": { "object": "hud/progress/bar/marker" }, "progressBar": { "object": "hud/progress/bar" } } } ],
                  "children": [
                    { "name": "timer", "components": [ { "type": "Bascule.Engine.UI.UIRect", "fields": {
                        "Anchor": [1, 0], "Pivot": [0.5, 0.5], "AnchoredPosition": [-100, 40], "Size": [160, 60] } } ],
                      "children": [ { "name": "icon", "active": false } ] },
                    { "name": "bar", "components": [
                        { "type": "Bascule.Engine.UI.UIRect", "fields": { "Size": [600, 10] } },
                        { "type": "Bascule.Engine.UI.Image", "fields": { "FillMethod": "Horizontal" } } ],
                      "children": [ { "name": "marker", "components": [ { "type": "Bascule.Engine.UI.UIRect", "fields": { "Anchor": [0, 0.5] } } ] } ] }
                  ] },
                { "name": "center", "components": [
                  { "type": "Bascule.Engine.UI.UIRect" }, { "type": "Bascule.Engine.UI.Text" }, { "type": "Game.CenterTextHelper" } ] },
                { "name": "shown", "components": [ { "type": "Game.CombatUIElementHelper" } ] },
                { "name": "hidden", "components": [ { "type": "Game.CombatUIElementHelper", "fields": { "reverse": true } } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Without tables the null goes on to CombatWorld, which picks the default set.
    /// </summary>
    public HudWorld(Dictionary<string, string>? tables = null) => W = new CombatWorld(tables, Scene);

    public CombatWorld W { get; }

    /// <summary>
    /// Inactive objects have to be found too, since tests read ActiveSelf on the icon and the
    /// centred message while these are hidden. A wrong path shows up as a null reference at the
    /// first use of the result.
    /// </summary>
    public SceneObject Find(string path) => W.World.Find("hud/" + path)!;

    /// <summary>
    /// The object must carry a Text; groups such as "shown" have none and cannot be read this way.
    /// </summary>
    public Text Label(string path) => Find(path).GetComponent<Text>()!;

    public UIRect Rect(string path) => Find(path).GetComponent<UIRect>()!;

    public Image Image(string path) => Find(path).GetComponent<Image>()!;

    /// <summary>
    /// Passes the whole time to World.Step in one call, so a test can land on an exact moment of an
    /// animation.
    /// </summary>
    public void Step(float seconds) => W.World.Step(seconds);

    public void Dispose() => W.Dispose();
}
