/*
 * Checks receivers whose content is reached through the cache: they are given a descriptor with an
 * address and a timestamp instead of the content itself. Fill runs one receiver to the end and
 * insists on success. The tests cover reading a document back after the server stops serving it,
 * filling cached children in sequence, and failing when neither cache nor server has the document.
 * The server's request list shows whether a download took place.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game.Data;

namespace Bascule.Framework.Tests.Receivers;

public sealed class CachedReceiverTests : IDisposable
{
    private readonly ReceiverFixture _f = new();

    public void Dispose() => _f.Dispose();

    private JsonObject Descriptor(string path, int mtime = 1) => new() { ["url"] = _f.Server.Url(path), ["mtime"] = mtime };

    /// <summary>
    /// The success callback sets the flag, so a receiver that fails or never finishes stops the
    /// test here and not at a later, less clear assertion.
    /// </summary>
    private T Fill<T>(T receiver, JsonNode json) where T : BaseJSONDataReceiver
    {
        var done = false;
        _f.Net.Run(receiver.Receive(json, _ => done = true));
        Assert.True(done, "the receiver reported success");
        return receiver;
    }

    [Fact]
    public void Cached_list_and_dictionary_receivers_load_their_document_through_the_cache_and_later_read_it_back_from_it()
    {
        _f.Server.Map("/list", TestResponse.Json("""[ { "id": "a" }, { "id": "b" } ]"""));
        _f.Server.Map("/map", TestResponse.Json("""{ "k": { "id": "c" } }"""));

        var list = Fill(new CachedListJSONDataReceiver<LeafReceiver>(_f.Config()), Descriptor("/list"));
        var map = Fill(new CachedDictionaryJSONDataReceiver<LeafReceiver>(_f.Config()), Descriptor("/map"));
        // From here on the server answers 500, so the second pair of receivers can succeed only
        // with stored documents.
        _f.Server.Map("/list", TestResponse.WithStatus(500));
        _f.Server.Map("/map", TestResponse.WithStatus(500));
        // ClearCache does not remove what the next receivers need: both documents are still read
        // back afterwards without a new request.
        _f.Net.Cache.ClearCache();
        var listAgain = Fill(new CachedListJSONDataReceiver<LeafReceiver>(_f.Config()), Descriptor("/list"));
        var mapAgain = Fill(new CachedDictionaryJSONDataReceiver<LeafReceiver>(_f.Config()), Descriptor("/map"));

        Assert.Equal(2, _f.Server.Requests.Count);
        foreach (var filled in new[] { list, listAgain })
            Assert.Equal(["a", "b"], filled.Select(leaf => leaf.Id));
        foreach (var filled in new[] { map, mapAgain })
            Assert.Equal("c", Assert.Single(filled).Value.Id);
        Assert.Empty(_f.Net.Lines(LogLevel.Error));
    }

    [Fact]
    public void Cached_children_are_filled_one_after_another_and_the_parent_succeeds_after_both()
    {
        // The delay holds back the first answer for 100 ms. If both children started together, the
        // second request would show up while nothing was filled yet.
        _f.Server.Map("/first", TestResponse.Json("""{ "id": "first" }""") with { Delay = TimeSpan.FromMilliseconds(100) });
        _f.Server.Map("/second", TestResponse.Json("""{ "id": "second" }"""));
        var town = new TownReceiver(_f.Config());
        var json = new JsonObject { ["first"] = Descriptor("/first"), ["second"] = Descriptor("/second") };
        List<string>? filledAtSuccess = null;
        var overlapped = false;

        // The filled lines are captured inside the callback, so the list shows what was complete
        // at the moment of success and not what arrived later.
        _f.Net.World.Scheduler.Run(town.Receive(json, _ => filledAtSuccess = _f.Filled()));
        RealIoWait.Frames(() =>
        {
            _f.Net.World.Step(1f / 60f);
            // The flag latches: a single frame with two requests and no filled leaf is enough to
            // fail the test.
            overlapped |= _f.Server.Requests.Count == 2 && _f.Filled().Count == 0;
        }, () => filledAtSuccess is not null);

        Assert.False(overlapped, "the second child started before the first was filled");
        Assert.Equal(["filled first", "filled second"], filledAtSuccess);
        Assert.Equal(["/first", "/second"], _f.Server.Requests.Select(r => r.Path));
        Assert.Equal("second", town.Second!.Id);
    }

    [Fact]
    public void A_document_neither_cached_nor_downloadable_ends_the_filling_with_the_caches_errors()
    {
        var list = new CachedListJSONDataReceiver<LeafReceiver>(_f.Config());
        var descriptor = Descriptor("/gone");
        var succeeded = false;

        _f.Net.Run(list.Receive(descriptor, _ => succeeded = true));

        Assert.False(succeeded);
        var errors = _f.Net.Lines(LogLevel.Error);
        Assert.Contains("Can't receive cache " + _f.Server.Url("/gone"), errors);
        // The receiver's own message comes last, after the cache has logged the address it could
        // not fetch.
        Assert.StartsWith("Cache not loaded:\n", errors[^1]);
    }
}
