/*
 * Runs fixed edits of the shipped tables and level layouts through the values target, which has
 * check read the edited copy and then plays the levels. The test wraps the target in a FixedCase,
 * whose Mutate ignores the random source and returns the originals with one edit made. Edits
 * address lines by number, so adding or removing lines in a shipped file makes its cases hit
 * another line.
 */
namespace Bascule.Fuzz.Tests;

/// <summary>Value cases that once failed (the game threw, or check and the game disagreed), kept as fixed cases of the values kind.</summary>
public sealed class ValueRegressionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so every case starts from its own fresh copy
    /// of the content.
    /// </summary>
    private readonly ValueTarget _target = new(FuzzTargets.ContentDirectory);

    public void Dispose() => _target.Dispose();

    [Theory]
    [InlineData("Offline/spawns.csv", 10, "3,0,7,4,3,0,0")]
    [InlineData("Offline/spawns.csv", 10, "3,0,-1,7,3,0,0")]
    [InlineData("Offline/spawns.csv", 10, "3,0,4,7,3,-1,0")]
    [InlineData("Offline/levels.csv", 6, "level1,60,1,1,1,-1,30,false")]
    [InlineData("Offline/rounds.csv", 4, "0,1,1,1,1,-1,1")]
    [InlineData("levels/level1.json", 8447, "                  \"components\": [{\"type\": \"Game.LevelCameraHelper\", \"fields\": {\"fieldOfView\": 0}}]")]
    [InlineData("levels/level1.json", 8447, "                  \"components\": [{\"type\": \"Game.LevelCameraHelper\", \"fields\": {\"fieldOfView\": 180}}]")]
    [InlineData("Offline/levels.csv", 4, "id,duraton,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt,is_tutorial")]
    [InlineData("Offline/bridges.csv", 7, "2,1,2,1.4")]
    [InlineData("Offline/traffic_groups.csv", 12, ",999")]
    [InlineData("Offline/spawns.csv", 10, "3,0,4,7,999,0,0")]
    [InlineData("Offline/tutorial.csv", 0, "")]
    [InlineData("Offline/traffic.csv", 6, "1,vehicles/car_small,1,0,6,2,10,materials/car_red")]
    public void A_case_that_once_failed_passes(string file, int line, string text)
    {
        var edit = new LineEdit(file, line, text);
        var (failure, _) = FuzzRunner.RunCase(new FixedCase(_target, edit), 0);

        Assert.True(failure is null, failure?.ToString());
    }

    /// <summary>The values target with one fixed edit in place of the drawn ones.</summary>
    private sealed class FixedCase(ValueTarget target, LineEdit edit) : IFuzzTarget
    {
        public string Kind => target.Kind;

        public IReadOnlyList<FuzzFile> Originals => target.Originals;

        public TimeSpan CaseLimit => target.CaseLimit;

        /// <summary>
        /// Unedited files keep their original byte arrays, which Run compares by reference to skip
        /// rewriting them.
        /// </summary>
        public IReadOnlyList<FuzzFile> Mutate(TestSupport.SeededRandom random) => target.Edited([edit]);

        public void Run(IReadOnlyList<FuzzFile> files) => target.Run(files);

        /// <summary>
        /// Empty because the test class owns the target and disposes it.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
