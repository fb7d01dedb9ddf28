namespace Bascule.Engine.Analytics;

/// <summary>
/// The attribution analytics platform library: configured with a developer key and the application's
/// identifier, initialised once, then told about each event the game tracks.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>The key of the game's account; null or empty when the build carries none.</summary>
    void SetDeveloperKey(string? key);

    void SetApplicationId(string applicationId);

    /// <summary>Starts the library; <paramref name="receiverObjectName"/> names the scene object that receives its callbacks.</summary>
    void Initialize(string? developerKey, string receiverObjectName);

    /// <summary>Records one event with its text parameters.</summary>
    /// <exception cref="InvalidOperationException">The library was not initialised.</exception>
    void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
