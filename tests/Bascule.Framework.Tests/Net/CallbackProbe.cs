/*
 * Hands out delegates that append to one shared Calls list, which the constructor also feeds from
 * the event bus, so tests can assert the order across callbacks and events.
 */
using Game;

namespace Bascule.Framework.Tests.Net;

/// <summary>Records the callbacks of one request, and the <see cref="NetworkError"/> events, in the order they came.</summary>
internal sealed class CallbackProbe<T>
{
    public CallbackProbe(EventManager events) => events.Attach<NetworkError>(_ => Calls.Add("network error"));

    public List<string> Calls { get; } = new();

    public List<float> Progress { get; } = new();

    public T? Result { get; private set; }

    public bool Ended => Calls.Contains("success") || Calls.Contains("error");

    public Action<T> OnSuccess => result =>
    {
        Result = result;
        Calls.Add("success");
    };

    public Action OnDone => () => Calls.Add("success");

    public Action OnError => () => Calls.Add("error");

    public Action<float> OnProgress => progress =>
    {
        Progress.Add(progress);
        // Only a value of exactly 1 enters Calls; lower ones go to Progress alone.
        if (progress == 1f)
            Calls.Add("progress 1");
    };
}
