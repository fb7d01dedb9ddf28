using System.Collections.ObjectModel;
using Bascule.Engine.Analytics;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// Forwards named gameplay events with text parameters to the attribution library, directly through
/// <see cref="SendEvent(string)"/> or from any component through <see cref="OnAnalyticSendEvent"/>.
/// </summary>
public class AnalyticsManager : IInitializable, IDisposable
{
    /// <summary>The scene object that receives the attribution library's callbacks.</summary>
    public const string CallbackReceiverName = "AttributionCallbacks";

    [Inject] private Settings _settings = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private IAttributionSdk _sdk = null!;
    [Inject] private Application _application = null!;
    [Inject] private Log _log = null!;

    public void Initialize()
    {
        // The key goes to the library as the settings hold it (even when missing) and never to the log.
        _sdk.SetDeveloperKey(_settings.AttributionDevKey);
        _sdk.SetApplicationId(_application.Identifier);
        _sdk.Initialize(_settings.AttributionDevKey, CallbackReceiverName);
        _log.Info($"[Analytics] Attribution SDK initialised for '{_application.Identifier}'");
        _event_manager.Attach<OnAnalyticSendEvent>(_on_analytic_send_event);
    }

    public void Dispose() => _event_manager.Detach<OnAnalyticSendEvent>(_on_analytic_send_event);

    public void SendEvent(string eventName) => SendEvent(eventName, ReadOnlyDictionary<string, string>.Empty);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        _sdk.TrackEvent(eventName, values);
        _log.Info($"[Analytics] Sended event '{eventName}' ({values.Count})");
    }

    private void _on_analytic_send_event(object? eventName, object? values) =>
        SendEvent((string)eventName!, (IReadOnlyDictionary<string, string>?)values ?? ReadOnlyDictionary<string, string>.Empty);

    /// <summary>The analytics record of the settings asset.</summary>
    public class Settings
    {
        /// <summary>Developer key of the game's attribution account; a secret, never logged.</summary>
        public string? AttributionDevKey;
    }
}
