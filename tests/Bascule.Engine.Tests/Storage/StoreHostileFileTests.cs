/*
 * Checks the store when its file or backup is a pipe, device, directory, link loop or oversized
 * file, and when several copies save to one directory. The first tests plant such an object with
 * HostileFiles, then look at the values read, the result of Save and the log lines in the shared
 * sink. The later ones use OpenMerging, whose stores hold changes until Save and then combine them
 * with what another copy has written. A fresh Open afterwards shows the combined result on disk.
 */
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Bascule.TestSupport;
using Xunit;

namespace Bascule.Engine.Tests.Storage;

/// <summary>The store meeting special files, links, loops and sizes where its files should be, and a second copy saving beside it.</summary>
public sealed class StoreHostileFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    private KeyValueStore Open() => new(_dir.Path, new Log(_sink));

    private string Prefs => _dir.File("prefs.json");

    /// <summary>
    /// Pairs each kind with the words its warning must contain. The oversized case is made one byte
    /// over KeyValueStore.FileLimit.
    /// </summary>
    public static TheoryData<string, string> Kinds() => new()
    {
        { HostileFiles.Pipe, "is a named pipe, not a regular file" },
        { HostileFiles.EndlessDevice, "is a character device, not a regular file" },
        { HostileFiles.Directory, "is a directory, not a regular file" },
        { HostileFiles.LinkLoop, "leads round a loop of them" },
        { HostileFiles.Huge, "is larger than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_special_file_as_the_store_or_its_backup_is_refused_in_one_line_and_the_other_copy_is_read(string kind, string said)
    {
        Open().SetInt("tutorial", 3);
        // A second store loads 3 and saves 4, leaving 3 in the backup. Reading 3 later therefore
        // proves the backup was read.
        Open().SetInt("tutorial", 4);
        HostileFiles.Make(kind, Prefs, hugeBytes: KeyValueStore.FileLimit + 1);

        var fromBackup = Open();
        HostileFiles.Make(kind, Prefs + ".bak", hugeBytes: KeyValueStore.FileLimit + 1);
        // With prefs.json gone, the last open meets only the bad backup. That keeps the count at
        // two warnings, one for each place.
        HostileFiles.Remove(Prefs);
        var empty = Open();

        Assert.Equal(3, fromBackup.GetInt("tutorial", 1));
        Assert.Equal(1, empty.GetInt("tutorial", 1));
        var warnings = _sink.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains(said, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w.Text));
    }

    [Theory]
    [InlineData(HostileFiles.Directory, "is a directory, not a file; move it away")]
    [InlineData(HostileFiles.Pipe, "is a named pipe, not a file; move it away")]
    public void A_special_file_in_the_store_files_place_fails_the_save_with_a_clear_error_and_leaves_it_there(string kind, string said)
    {
        HostileFiles.Make(kind, Prefs);
        var store = Open();

        // This automatic save fails, and so does the explicit one below, yet the error is logged
        // once.
        store.SetInt("tutorial", 2);

        Assert.False(store.Save());
        var error = Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(said, error.Text);
        HostileFiles.Remove(Prefs);
    }

    [Theory]
    [InlineData(HostileFiles.Directory)]
    [InlineData(HostileFiles.Pipe)]
    public void A_stale_backup_that_is_no_file_lets_saves_through_with_one_warning_each(string kind)
    {
        // A first save makes no backup, so the .bak path is still free for the special file.
        Open().SetInt("tutorial", 2);
        HostileFiles.Make(kind, Prefs + ".bak");

        var store = Open();
        store.SetInt("tutorial", 3);

        // Being unable to keep a backup costs a warning but does not fail the save.
        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("tutorial"));
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("saved without a backup", StringComparison.Ordinal));
        HostileFiles.Remove(Prefs + ".bak");
    }

    /// <summary>
    /// Automatic saving is off so that copies can drift apart before they meet at Save. KeepHighest
    /// is set before any change and covers a float key and an int key alike.
    /// </summary>
    private KeyValueStore OpenMerging()
    {
        var store = Open();
        store.AutoSave = false;
        store.KeepHighest("best_score");
        store.KeepHighest("tutorial");
        return store;
    }

    [Fact]
    public void Two_copies_saving_in_turn_keep_the_higher_best_the_further_step_and_each_others_other_changes()
    {
        // Both copies open before either saves, so the second learns of the first's values only
        // while saving.
        var first = OpenMerging();
        var second = OpenMerging();

        first.SetFloat("best_score", 4458f);
        first.SetInt("tutorial", 3);
        first.SetInt("IsOnMusic", 0);
        Assert.True(first.Save());
        second.SetFloat("best_score", 1291f);
        second.SetInt("tutorial", 5);
        second.SetInt("window_width", 1500);
        Assert.True(second.Save());

        // For the two marked keys the larger wins whoever saved last: 4458 over 1291, and 5 over
        // 3. The unmarked keys were each changed by one copy only, so both survive.
        var onDisk = Open();
        Assert.Equal(4458f, onDisk.GetFloat("best_score"));
        Assert.Equal(5, onDisk.GetInt("tutorial"));
        Assert.Equal(0, onDisk.GetInt("IsOnMusic", 1));
        Assert.Equal(1500, onDisk.GetInt("window_width"));
        // Saving also brings the merged value back into the memory of the copy that saved.
        Assert.Equal(4458f, second.GetFloat("best_score"));
    }

    [Fact]
    public void A_reset_in_one_copy_holds_when_the_other_did_not_change_the_keys()
    {
        var first = OpenMerging();
        first.SetFloat("best_score", 900f);
        first.SetInt("tutorial", 4);
        first.Save();
        // Opened after the first save, so this copy holds 900 and 4 without having changed them.
        var second = OpenMerging();

        first.SetFloat("best_score", 0f);
        first.SetInt("tutorial", 1);
        first.Save();
        // Only this key is changed here. If the merge also weighed unchanged keys, the old 900 and
        // 4 would beat the reset values 0 and 1.
        second.SetInt("IsOnSound", 0);
        second.Save();

        var onDisk = Open();
        Assert.Equal(0f, onDisk.GetFloat("best_score"));
        Assert.Equal(1, onDisk.GetInt("tutorial"));
        Assert.Equal(0, onDisk.GetInt("IsOnSound", 1));
    }

    [Fact]
    public void Copies_saving_at_once_on_threads_end_with_the_highest_best_of_all()
    {
        var stores = Enumerable.Range(0, 4).Select(_ => OpenMerging()).ToArray();

        Parallel.For(0, stores.Length, i =>
        {
            // As the game does: a session's score is stored only when it beats the best the copy knows.
            for (var n = 1; n <= 40; n++)
            {
                // The top score is 403, from copy 3 at n = 40 (40 * 10 + 3). No other copy exceeds
                // 402, so a lower final value would mean one save had overwritten another.
                if (n * 10 + i > stores[i].GetFloat("best_score"))
                    stores[i].SetFloat("best_score", n * 10 + i);
                // Each save must succeed even while the other copies are saving to the same files.
                Assert.True(stores[i].Save());
            }
        });

        Assert.Equal(403f, Open().GetFloat("best_score"));
    }
}
