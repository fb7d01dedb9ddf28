/*
 * Plays headless sessions, in this process or through the built executable, then hands the record
 * file each one leaves to the replay command and compares the two summary lines. Record is the
 * common start for the tests that need a finished session: it plays one in a data directory of its
 * own and returns the printed line with the path of its record. The refusal tests damage such a
 * record, or the tables beside it, and expect exit code 1 with one line of error. Flipped,
 * Resealed and Rewritten make the damage; ScreenChangeMasher wraps another bot to add key taps at
 * awkward moments.
 */
using System.Security.Cryptography;
using System.Text;
using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Replays;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>Replays: every headless session keeps its record, which plays again to the same summary line; a bad record is refused with one line.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-replay-test-");
    /// <summary>
    /// Numbers the data directories (data0, data1 and so on), so that a session never finds the
    /// records of another unless a test passes the same directory twice.
    /// </summary>
    private int _runs;

    public void Dispose() => _temp.Delete(recursive: true);

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "level2")]
    [InlineData(5, "level3")]
    public void A_session_s_record_plays_again_to_the_summary_line_of_its_run(int seed, string? level)
    {
        var (line, record) = Record(seed, level);

        // The seed and the level are not given again: the replay has to take them from the record.
        var (code, output, errors) = Executable.Run("replay", record, "--headless");

        Assert.True(code == 0, errors);
        Assert.Equal(line, output.Trim());
    }

    [Fact]
    public void A_session_played_at_changing_speeds_plays_again_to_its_summary()
    {
        var data = NewDataDirectory();
        // The budget of 150 seconds is 9000 frames at 60 a second, and SpeedKeys taps every 700th,
        // so a session that uses it up gets 12 speed taps.
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", Executable.ContentDirectory, "--data-dir", data, "--seed", "3", "--seconds", "150"]);
        var world = GameBoot.Start(options, new Log(new MemoryLogSink()));
        string? record;
        string line;
        try
        {
            var driver = new SessionDriver(world, new GreedyBot(world), new CommandMenuButtons(world.Container.Resolve<EventManager>()));
            // Declared inside the try block, so it is disposed before the finally block shuts down
            // the world it records.
            using var recording = new SessionRecording(options, world, "", buttonsByCommand: true);
            var summary = new HeadlessRunner(world, new SpeedKeys(driver), TimeSpan.FromSeconds(30)).Run(options.FrameBudget);
            // The driver's figures have to be in the summary before the line is taken and the
            // record kept, or the replay would be compared with a summary lacking them.
            driver.Fill(summary);
            line = summary.ToJson();
            // Without at least two changes of speed the session would be an ordinary one and the
            // comparison below would say nothing about speeds.
            Assert.True(world.Pace.Changes >= 2);
            record = recording.Keep(summary, world.Log);
        }
        finally
        {
            world.Shutdown();
        }
        Assert.NotNull(record);
        var output = new StringWriter();
        var errors = new StringWriter();

        // Replays in this process, after the first world is shut down, with string writers in
        // place of the console so that the line can be compared.
        Assert.Equal(0, ReplayCommand.Run(LaunchOptions.Parse(["replay", record, "--headless", "--content", Executable.ContentDirectory]), record, output, errors));
        Assert.Equal(line, output.ToString().Trim());
    }

    [Fact]
    public void A_session_whose_keys_are_mashed_through_every_change_of_screen_plays_on_without_faults_and_again_to_its_summary()
    {
        var data = NewDataDirectory();
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", Executable.ContentDirectory, "--data-dir", data, "--seed", "4", "--seconds", "240"]);
        var log = new MemoryLogSink();
        var world = GameBoot.Start(options, new Log(log));
        string? record;
        string line;
        ScreenChangeMasher masher;
        try
        {
            var driver = new SessionDriver(world, new GreedyBot(world), new CommandMenuButtons(world.Container.Resolve<EventManager>()));
            using var recording = new SessionRecording(options, world, "", buttonsByCommand: true);
            // The masher goes round the driver, so its tap comes first in a frame and the driver's
            // own presses follow. It attaches to the world's events here, so it counts changes of
            // screen from this point on.
            masher = new ScreenChangeMasher(world, driver);
            var summary = new HeadlessRunner(world, masher, TimeSpan.FromSeconds(30)).Run(options.FrameBudget);
            driver.Fill(summary);
            line = summary.ToJson();
            record = recording.Keep(summary, world.Log);
        }
        finally
        {
            world.Shutdown();
        }
        // Guards the test itself: a session with few changes of screen would hardly have been
        // mashed.
        Assert.True(masher.Changes >= 4, $"{masher.Changes} changes of screen in {line}");
        Assert.DoesNotContain(log.Entries, entry => entry.Level == LogLevel.Error);
        Assert.NotNull(record);

        // This replay runs in a new process, so nothing left in memory by the recorded session can
        // help it.
        var (code, output, errors) = Executable.Run("replay", record, "--headless");

        Assert.True(code == 0, errors);
        Assert.Equal(line, output.Trim());
    }

    [Fact]
    public void The_last_ten_records_and_the_best_are_kept()
    {
        var data = NewDataDirectory();
        // The twelve sessions share one data directory, unlike those of Record, so that their
        // records pile up and the limit on kept ones comes into play.
        for (var seed = 1; seed <= 12; seed++)
            Assert.Equal(0, Executable.Run("--headless", "--seconds", "5", "--bot", "greedy", "--seed", seed.ToString(), "--data-dir", data).ExitCode);

        var replays = Path.Combine(data, "replays");
        Assert.Equal(ReplayStore.KeptLast, Directory.GetFiles(replays, "last-*.bscr").Length);
        Assert.True(File.Exists(Path.Combine(replays, ReplayStore.BestName)));
        // A temporary file left here would mean that a record was begun and not put in its place.
        Assert.Empty(Directory.GetFiles(replays, "*.tmp"));
    }

    [Theory]
    [InlineData("empty", "the replay file is empty")]
    [InlineData("truncated", "the replay record is damaged or cut short: its checksum does not match")]
    [InlineData("flipped", "the replay record is damaged or cut short: its checksum does not match")]
    [InlineData("newer", "the replay record is of a newer format (3) than this build reads (2)")]
    [InlineData("other version", "the replay was recorded by bascule 0.0.1 (elsewhere); this is")]
    [InlineData("foreign", "the file is not a replay record")]
    public void A_bad_record_is_refused_with_one_line(string fault, string expected)
    {
        // A good record is made first and then overwritten under its own path. Five seconds of
        // play are enough, since none of the cases gets as far as a summary.
        var (_, file) = Record(1, null, seconds: 5);
        var bytes = File.ReadAllBytes(file);
        // The truncated and flipped cases leave the checksum wrong on purpose. The newer case
        // writes the next format number just behind the magic bytes and reseals the record, so the
        // format check must refuse it, not the checksum. The other version case keeps the record's
        // content and seed and changes only the game version.
        File.WriteAllBytes(file, fault switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            "flipped" => Flipped(bytes, bytes.Length / 2),
            "newer" => Resealed(bytes, body => BitConverter.GetBytes(ReplayRecord.FormatVersion + 1).CopyTo(body, ReplayRecord.Magic.Length)),
            "other version" => Rewritten(file, record => new ReplayRecord
            {
                GameVersion = "0.0.1 (elsewhere)",
                ContentDigest = record.ContentDigest,
                Seed = record.Seed,
                Frames = record.Frames,
                Summary = record.Summary,
            }),
            _ => Encoding.UTF8.GetBytes("{\"not\": \"a replay\"}"),
        });

        var (code, output, errors) = Executable.Run("replay", file, "--headless");

        Assert.Equal(1, code);
        Assert.Empty(output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, because the message for another version goes on with the
        // version of the running build.
        Assert.StartsWith($"bascule: {file}: {expected}", line);
    }

    [Fact]
    public void A_record_made_with_other_tables_is_refused()
    {
        var (_, file) = Record(1, null, seconds: 5);
        var tables = Directory.CreateDirectory(Path.Combine(_temp.FullName, "tables")).FullName;
        foreach (var table in Directory.GetFiles(Path.Combine(Executable.ContentDirectory, "Offline")))
            File.Copy(table, Path.Combine(tables, Path.GetFileName(table)));
        // One more newline at the end changes the bytes of the table without adding a row of
        // figures; that must already be enough for a refusal.
        File.AppendAllText(Path.Combine(tables, "levels.csv"), "\n");

        var (code, _, errors) = Executable.Run("replay", file, "--headless", "--tables", tables);

        Assert.Equal(1, code);
        Assert.Equal($"bascule: {file}: the replay was recorded with other content or tables", errors.Trim());
    }

    /// <summary>
    /// Plays a greedy session through the executable. A null level leaves the flag out, so the
    /// session starts where a new game does. The new data directory is what lets the search for the
    /// record expect exactly one file.
    /// </summary>
    private (string Line, string File) Record(int seed, string? level, int seconds = 90)
    {
        var data = NewDataDirectory();
        string[] args = ["--headless", "--seconds", seconds.ToString(), "--bot", "greedy", "--seed", seed.ToString(), "--data-dir", data];
        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(120), null, level is null ? args : [.. args, "--level", level]);
        Assert.True(code == 0, errors);
        return (output.Trim(), Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "last-*.bscr")));
    }

    /// <summary>
    /// Changes a single bit, on a copy: a byte 0x41 at that place becomes 0x61. The length stays
    /// the same, so only the content is wrong.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x20;
        return copy;
    }

    // A record edited with its checksum made good again: only what was edited can refuse it.
    private static byte[] Resealed(byte[] bytes, Action<byte[]> edit)
    {
        // The last 32 bytes are the SHA-256 digest of what precedes them. The range makes a new
        // array, so the edit leaves the caller's bytes alone, and the digest is taken after the
        // edit.
        var body = bytes[..^32];
        edit(body);
        return [.. body, .. SHA256.HashData(body)];
    }

    /// <summary>
    /// Goes through the record's own reader and writer, so the result is a well-formed file with
    /// other values in it.
    /// </summary>
    private static byte[] Rewritten(string file, Func<ReplayRecord, ReplayRecord> edit) => edit(ReplayRecord.FromBytes(File.ReadAllBytes(file))).ToBytes();

    private string NewDataDirectory() => Path.Combine(_temp.FullName, "data" + _runs++);

    /// <summary>For a second after every change of screen (a scene, a level's end, game over), taps one of the game's keys each frame.</summary>
    private sealed class ScreenChangeMasher : IBot
    {
        private static readonly KeyCode[] Keys =
        [
            KeyCode.Tab, KeyCode.Enter, KeyCode.Space, KeyCode.P, KeyCode.Escape, KeyCode.LeftBracket, KeyCode.RightBracket,
            KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Up, KeyCode.Down, KeyCode.PadA,
        ];

        private readonly IBot _inner;
        /// <summary>
        /// The fixed seed makes the choice of keys the same from run to run, so a failure can be
        /// repeated.
        /// </summary>
        private readonly RandomSource _random = new(7);
        /// <summary>
        /// Frames still to be mashed; zero or less than one second's worth left, never more than
        /// FrameRate.
        /// </summary>
        private int _mashing;

        public ScreenChangeMasher(World world, IBot inner)
        {
            _inner = inner;
            var events = world.Container.Resolve<EventManager>();
            events.Attach<SceneActivated>(_ => Mash());
            events.Attach<OnLevelEnd>(Mash);
            events.Attach<OnGameover>(Mash);
        }

        public int Changes { get; private set; }

        public bool IsDone => _inner.IsDone;

        public void BeforeFrame(World world)
        {
            // The count runs down by one a frame, and the inner bot gets its turn whether or not a
            // key was tapped.
            if (_mashing > 0)
            {
                _mashing--;
                world.Input.Tap(Keys[_random.Next(Keys.Length)]);
            }
            _inner.BeforeFrame(world);
        }

        private void Mash()
        {
            // The second starts afresh and is not added to what is left: at 60 frames a second,
            // two changes 10 frames apart give 70 mashed frames, not 120.
            Changes++;
            _mashing = HeadlessRunner.FrameRate;
        }
    }
}
