/*
 * Turns the same JSON text into an object in two ways and returns the number of friends from each.
 * Profile and Friend describe their fields by DataField paths for the mapping; the Plain classes
 * describe the same data to System.Text.Json. The comparison holds only while both sets cover the
 * same members, so a member added to the text belongs in both.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Bascule.Engine.Logging;
using Game.Data;

namespace Bascule.Benchmarks;

/// <summary>One server answer record: the field mapping over the node model against the serializer.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class JsonRecordBenchmarks
{
    private const string Text = """
        {
          "id": "profile", "level": 12, "score": 1532.5, "muted": false, "coins": 9000000000,
          "tags": ["a", "bb", "ccc", "dddd"],
          "stats": {"played": 321, "best": 45.25},
          "friends": [{"id": "f1", "level": 3}, {"id": "f2", "level": 8}, {"id": "f3", "level": 1}]
        }
        """;

    /// <summary>
    /// One log serves all calls, so creating it is not timed.
    /// </summary>
    private readonly Log _log = new();

    [Benchmark(Baseline = true)]
    public int Serializer() => JsonSerializer.Deserialize<PlainProfile>(Text)!.Friends.Count;

    [Benchmark]
    public int Mapped() => new Profile(Text, _log).Friends.Count;

    public class Profile : BaseJSONData
    {
        [DataField("id", true, true)] public string? Id;
        [DataField("level", true, true)] public int Level;
        [DataField("score", true, true)] public float Score;
        [DataField("muted", true, true)] public bool Muted;
        /// <summary>
        /// Needs a long: the sample value 9,000,000,000 is beyond the int limit of 2,147,483,647.
        /// </summary>
        [DataField("coins", true, true)] public long Coins;
        [DataField("tags", true, true)] public List<string> Tags = new();
        /// <summary>
        /// The slash reaches into the nested object, so 321 lands directly in this field and no
        /// class for "stats" is needed here, unlike in PlainProfile.
        /// </summary>
        [DataField("stats/played", true, true)] public int Played;
        [DataField("stats/best", true, true)] public float Best;
        [DataField("friends", true, true)] public List<Friend> Friends = new();

        /// <summary>
        /// Declared because the constructor below removes the implicit one; it keeps Profile
        /// creatable without a text, as Friend is.
        /// </summary>
        public Profile()
        {
        }

        /// <summary>
        /// The base constructor does the mapping. C# runs field initialisers before it, so Tags and
        /// Friends are already lists by then and are not reset afterwards.
        /// </summary>
        public Profile(string text, Log log)
            : base(text, log)
        {
        }
    }

    public class Friend : BaseJSONData
    {
        [DataField("id", true, true)] public string? Id;
        [DataField("level", true, true)] public int Level;
    }

    public class PlainProfile
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
        [JsonPropertyName("score")] public float Score { get; set; }
        [JsonPropertyName("muted")] public bool Muted { get; set; }
        [JsonPropertyName("coins")] public long Coins { get; set; }
        [JsonPropertyName("tags")] public List<string> Tags { get; set; } = new();
        [JsonPropertyName("stats")] public PlainStats Stats { get; set; } = new();
        [JsonPropertyName("friends")] public List<PlainFriend> Friends { get; set; } = new();
    }

    public class PlainStats
    {
        [JsonPropertyName("played")] public int Played { get; set; }
        [JsonPropertyName("best")] public float Best { get; set; }
    }

    public class PlainFriend
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
    }
}
