/*
 * Drives CacheEntryFiles against one entry in a temporary directory and checks that a reader gets
 * a whole body, old or new, however far a write has come. WriteSteps hands a write out as a
 * sequence, so a test can advance it step by step, drop it early, or read and start a rival write
 * in between. Read reduces TryRead to the body or null, which the tests compare with Old and New.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game;

namespace Bascule.Framework.Tests.Net;

/// <summary>An entry's pair of files under stops at every point of a write and under a second writer.</summary>
public sealed class CacheEntryFilesTests : IDisposable
{
    private const string Url = "http://127.0.0.1/t.csv";
    private static readonly byte[] Old = Encoding.UTF8.GetBytes("id,speed\ncar,1.5\n");
    private static readonly byte[] New = Encoding.UTF8.GetBytes("id,speed\ncar,2.5\nboat,0.5\n");
    private readonly string _directory = Directory.CreateTempSubdirectory("bascule-entry-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Path0 => Path.Combine(_directory, "3C6BF0E7CBA3A83C0E2A4F8E3C5F7A11");

    private static JsonObject Descriptor => new() { ["url"] = Url, ["mtime"] = 0 };

    private byte[]? Read() => CacheEntryFiles.TryRead(Path0, 1 << 20, out _, out var body, out _) ? body : null;

    private static int StepCount(string path, byte[] body)
    {
        // Running a whole write at a separate path measures the number of steps, so the stop test
        // follows WriteSteps when steps are added or removed.
        var count = 0;
        foreach (var _ in CacheEntryFiles.WriteSteps(path, body, Descriptor))
            count++;
        return count;
    }

    [Fact]
    public void A_stop_after_any_file_operation_leaves_the_old_entry_or_the_new_one_and_the_next_write_completes()
    {
        var steps = StepCount(Path.Combine(_directory, "probe"), New);
        Assert.True(steps >= 5, $"{steps} steps");
        var seen = new List<string>();
        // The bound is inclusive: n steps give n + 1 cases, from a write never begun to one
        // advanced through every step.
        for (var stop = 0; stop <= steps; stop++)
        {
            // The exact file list checked below needs an empty start; the first round also removes
            // what the probe write left.
            foreach (var file in Directory.GetFiles(_directory))
                File.Delete(file);
            Assert.True(CacheEntryFiles.Write(Path0, Old, Descriptor));

            using (var write = CacheEntryFiles.WriteSteps(Path0, New, Descriptor).GetEnumerator())
            {
                for (var step = 0; step < stop; step++)
                    Assert.True(write.MoveNext() && write.Current);
            }

            var body = Read();
            Assert.True(body is not null, $"nothing readable after {stop} steps");
            seen.Add(body.SequenceEqual(Old) ? "old" : body.SequenceEqual(New) ? "new" : "mixed");
            Assert.True(CacheEntryFiles.Write(Path0, New, Descriptor));
            Assert.Equal(New, Read());
            Assert.Equal([Path0, Path0 + ".cache", Path0 + ".lock"], Directory.GetFiles(_directory).Order());
        }
        Assert.DoesNotContain("mixed", seen);
        // Stopping before the first step must leave the old body and stopping after the last the
        // new one; in between either will do.
        Assert.Equal(("old", "new"), (seen[0], seen[^1]));
    }

    [Fact]
    public void A_second_writer_leaves_an_entry_being_written_to_the_first_and_readers_see_a_whole_one()
    {
        Assert.True(CacheEntryFiles.Write(Path0, Old, Descriptor));
        using var first = CacheEntryFiles.WriteSteps(Path0, New, Descriptor).GetEnumerator();
        // The first write must have taken a step before the rival starts, or there would be
        // nothing yet to refuse it.
        Assert.True(first.MoveNext() && first.Current);

        Assert.False(CacheEntryFiles.Write(Path0, Encoding.UTF8.GetBytes("id\nthird\n"), Descriptor));
        var during = new List<byte[]?>();
        while (first.MoveNext())
            during.Add(Read());

        Assert.All(during, body => Assert.True(body is not null && (body.SequenceEqual(Old) || body.SequenceEqual(New))));
        Assert.Equal(New, Read());
        Assert.True(CacheEntryFiles.Write(Path0, Old, Descriptor), "the lock is released once the first write ends");
    }

    [Fact]
    public void An_entry_written_before_staged_bodies_existed_still_reads()
    {
        var info = Descriptor;
        info["data_length"] = Old.Length;
        info["data_md5"] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Old));
        File.WriteAllBytes(Path0, Old);
        File.WriteAllText(Path0 + ".cache", info.ToJsonString());

        Assert.Equal(Old, Read());
    }
}
