/*
 * Lets tests inspect traffic to an attribution library: Calls keeps one line per method call, so
 * their sequence can be compared, while Tracked keeps the event names with their values.
 */
using Bascule.Engine.Analytics;

namespace Bascule.Framework.Tests.Analytics;

/// <summary>An attribution library that only writes down the calls it gets.</summary>
internal sealed class RecordingSdk : IAttributionSdk
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Holds the dictionary as received, without copying, so a test can check that it is the same
    /// object.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, string> Values)> Tracked { get; } = new();

    /// <summary>Runs inside <see cref="Initialize"/>, before it returns.</summary>
    public Action? DuringInitialize { get; set; }

    public void SetDeveloperKey(string? key) => Calls.Add($"key:{key ?? "<null>"}");

    public void SetApplicationId(string applicationId) => Calls.Add($"app:{applicationId}");

    public void Initialize(string? developerKey, string receiverObjectName)
    {
        Calls.Add($"init:{developerKey ?? "<null>"},{receiverObjectName}");
        // Comes after the init line is added, so calls caused by the hook are listed behind it.
        DuringInitialize?.Invoke();
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        Calls.Add($"track:{eventName}");
        Tracked.Add((eventName, values));
    }
}
