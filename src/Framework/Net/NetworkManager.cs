using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Game.Data;

namespace Game;

/// <summary>
/// The HTTP client service. Builds GET, POST, PUT, DELETE and HEAD requests on the engine's facility and
/// runs each as a routine that checks its request once per frame, so every callback runs on the main
/// thread. A request that fails at the transport or HTTP level is logged, reported to its error callback
/// and announced with <see cref="NetworkError"/> (payload: the failed <see cref="HttpRequest"/>, which
/// carries its method, URL and error text). Query parameters are percent-encoded, so a value can never
/// add parameters of its own. Request headers are never logged; the debug record shows bodies only.
/// The server channels live in NetworkManager.Channels.cs.
/// </summary>
public partial class NetworkManager : IInitializable
{
    private const string JsonContentType = "application/json";

    /// <summary>How much of each body the debug record shows; the rest is counted, not copied.</summary>
    public const int DebugBodyBytes = 64 * 1024;

    [Inject] private EventManager _event_manager = null!;
    [Inject] private HttpFacility _http = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private Log _log = null!;
    private readonly List<HttpRequest> _in_flight = new();

    /// <summary>Whether successful exchanges are written to the log.</summary>
    public virtual bool DebugRequests => true;

    /// <summary>Addresses whose failures stay silent: nothing logged, no callback, no event. A new array on each read.</summary>
    public virtual string[] IgnoreUrls => [];

    /// <summary>Requests sent and not yet done, including those of routines stopped by their callers.</summary>
    public int RequestsInFlight
    {
        get
        {
            _in_flight.RemoveAll(static request => request.IsDone);
            return _in_flight.Count;
        }
    }

    /// <summary>Requests sent since start, done or not; a run that waits for answers compares it with what it has let the game take.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Called once at start; the server channels' serializer registry is built here.</summary>
    public virtual void Initialize() => _serializers = _get_serializers();

    public void Get(string address, Action? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(_untyped(_build_get(address, data), onSuccess, onError));

    public void Get<T>(string address, Action<T>? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(GetRoutine(address, onSuccess, onError, data));

    /// <summary>
    /// A GET routine for the caller to run; nothing is sent before it runs. Progress goes from 0 to exactly one
    /// final 1. <paramref name="maxResponseBytes"/> lowers the facility's limit on the body for this request.
    /// </summary>
    public IEnumerator GetRoutine<T>(string address, Action<T>? onSuccess = null, Action? onError = null,
        IReadOnlyDictionary<string, string>? data = null, Action<float>? onProgressChanged = null, long? maxResponseBytes = null)
    {
        var request = _build_get(address, data);
        if (maxResponseBytes is { } limit)
            request.MaxResponseBytes = limit;
        return _typed(request, onSuccess, onError, onProgressChanged);
    }

    /// <summary>
    /// A GET routine, as <see cref="GetRoutine{T}"/> for text, whose success callback receives the body as the bytes
    /// that came (for a caller that both reads and stores it); the body goes into the debug record as text does.
    /// </summary>
    public IEnumerator GetBodyRoutine(string address, Action<byte[]> onSuccess, Action? onError, Action<float>? onProgressChanged, long? maxResponseBytes)
    {
        var request = _build_get(address, null);
        if (maxResponseBytes is { } limit)
            request.MaxResponseBytes = limit;
        return _routine(request, onProgressChanged, onError, done =>
        {
            _show_debug(done);
            onSuccess(done.Bytes);
        });
    }

    /// <summary>POSTs <paramref name="data"/> as a form (an empty one when absent).</summary>
    public void Post(string address, Action? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(_untyped(_build_form(address, data), onSuccess, onError));

    public void Post<T>(string address, Action<T>? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(PostRoutine(address, onSuccess, onError, data));

    /// <summary>POSTs <paramref name="data"/> as a raw JSON body.</summary>
    public void Post<T>(string address, string data, Action<T>? onSuccess = null, Action? onError = null) =>
        _scheduler.Run(PostRoutine(address, data, onSuccess, onError));

    public IEnumerator PostRoutine<T>(string address, Action<T>? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _typed(_build_form(address, data), onSuccess, onError, null);

    public IEnumerator PostRoutine<T>(string address, string data, Action<T>? onSuccess = null, Action? onError = null) =>
        _typed(_build_upload(address, data, "POST"), onSuccess, onError, null);

    /// <summary>PUTs <paramref name="data"/> as a raw JSON body.</summary>
    public void Put<T>(string address, string data, Action<T>? onSuccess = null, Action? onError = null) =>
        _scheduler.Run(_typed(_build_upload(address, data, "PUT"), onSuccess, onError, null));

    public void Delete(string address, Action? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(_untyped(_build_delete(address, data), onSuccess, onError));

    public void Delete<T>(string address, Action<T>? onSuccess = null, Action? onError = null, IReadOnlyDictionary<string, string>? data = null) =>
        _scheduler.Run(_typed(_build_delete(address, data), onSuccess, onError, null));

    /// <summary>A HEAD routine whose success callback receives every response header by name.</summary>
    public IEnumerator GetHeaders(string address, Action<IReadOnlyDictionary<string, string>>? onSuccess = null, Action? onError = null) =>
        _routine(_http.Head(address), null, onError, request => onSuccess?.Invoke(request.ResponseHeaders));

    /// <summary>A HEAD routine that reports the response's Content-Length; 0 when it fails or has none.</summary>
    public IEnumerator GetContentLength(string address, Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return _routine(_http.Head(address), null, () => callback(0), request => callback(_content_length(request)));
    }

    /// <summary>Adds headers to every GET, POST, PUT and DELETE request; nothing here.</summary>
    private protected virtual void _set_headers(HttpRequest request)
    {
    }

    /// <summary>The form fields, in the map's order; none when <paramref name="data"/> is absent.</summary>
    private protected virtual IReadOnlyList<KeyValuePair<string, string>> _get_post_data(IReadOnlyDictionary<string, string>? data) =>
        data is null ? [] : new List<KeyValuePair<string, string>>(data);

    /// <summary>"?name=value&amp;..." with names and values percent-encoded, in the map's order; empty when absent.</summary>
    private protected virtual string _get_uri_data(IReadOnlyDictionary<string, string>? data)
    {
        if (data is null)
            return "";
        var query = new StringBuilder("?");
        foreach (var (name, value) in data)
        {
            if (query.Length > 1)
                query.Append('&');
            query.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return query.ToString();
    }

    private HttpRequest _build_get(string address, IReadOnlyDictionary<string, string>? data) =>
        _with_headers(_http.Get(address + _get_uri_data(data)));

    private HttpRequest _build_form(string address, IReadOnlyDictionary<string, string>? data) =>
        _with_headers(_http.PostForm(address, _get_post_data(data)));

    private HttpRequest _build_delete(string address, IReadOnlyDictionary<string, string>? data) =>
        _with_headers(_http.Delete(address + _get_uri_data(data)));

    // A raw body always goes as a PUT upload; for POST only the method changes, so both handle it alike.
    private HttpRequest _build_upload(string address, string data, string method)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = _http.Put(address, Encoding.UTF8.GetBytes(data));
        request.Method = method;
        _set_headers(request);
        request.SetRequestHeader("content-type", JsonContentType);
        return request;
    }

    private HttpRequest _with_headers(HttpRequest request)
    {
        _set_headers(request);
        return request;
    }

    private IEnumerator _untyped(HttpRequest request, Action? onSuccess, Action? onError) =>
        _routine(request, null, onError, done =>
        {
            _show_debug(done);
            onSuccess?.Invoke();
        });

    private IEnumerator _typed<T>(HttpRequest request, Action<T>? onSuccess, Action? onError, Action<float>? onProgressChanged) =>
        _routine(request, onProgressChanged, onError, done =>
        {
            if (_convert(done, out T result))
                onSuccess?.Invoke(result);
            else
                _call(onError);
        });

    /// <summary>
    /// The body as <typeparamref name="T"/>: text, bytes, a response envelope (whatever its status), or the
    /// envelope's data when its status is ok. False for a refused envelope or an unsupported type (logged);
    /// a body that does not convert raises.
    /// </summary>
    private bool _convert<T>(HttpRequest request, out T result)
    {
        var type = typeof(T);
        result = default!;
        if (type == typeof(byte[]))
        {
            result = (T)(object)request.Bytes;
            return true;
        }
        if (type == typeof(string))
        {
            _show_debug(request);
            result = (T)(object)request.Text;
            return true;
        }
        if (typeof(ResponseJSONData).IsAssignableFrom(type))
        {
            _show_debug(request);
            var response = _create_response(type, request.Text);
            if (response.Status != ResponseStatusEnum.Ok)
                _log.Warning("Response error: " + response.Error + "\n" + request.Text);
            result = (T)(object)response;
            return true;
        }
        if (typeof(BaseData).IsAssignableFrom(type))
        {
            _show_debug(request);
            var envelope = new ResponseJSONData(request.Text, _log);
            if (envelope.Status != ResponseStatusEnum.Ok)
            {
                _log.Error("Response error: " + envelope.Error + "\n" + request.Text);
                return false;
            }
            result = envelope.GetData<T>(_log);
            return true;
        }
        _log.Error("Unknown return type " + type.FullName);
        return false;
    }

    private ResponseJSONData _create_response(Type type, string text)
    {
        if (type == typeof(ResponseJSONData))
            return new ResponseJSONData(text, _log);
        var constructor = type.GetConstructor([typeof(string), typeof(Log)])
            ?? throw new InvalidOperationException(type.FullName + " has no constructor taking the response text and a log");
        try
        {
            return (ResponseJSONData)constructor.Invoke([text, _log]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>
    /// One request: send, report progress each frame until done, then exactly one final 1, then either the
    /// failure path or <paramref name="onDone"/> inside a guard that turns any error into the error callback.
    /// </summary>
    private IEnumerator _routine(HttpRequest request, Action<float>? onProgressChanged, Action? onError, Action<HttpRequest> onDone)
    {
        try
        {
            request.Send();
        }
        catch (InvalidOperationException e)
        {
            _report(onProgressChanged, 1f);
            _log.Error(e.Message);
            _call(onError);
            yield break;
        }
        // A routine its caller stops leaves its request here until the next one starts and finds it done.
        _in_flight.RemoveAll(static pending => pending.IsDone);
        _in_flight.Add(request);
        RequestsSent++;
        while (!request.IsDone)
        {
            _report(onProgressChanged, request.DownloadProgress);
            yield return null;
        }
        _in_flight.Remove(request);
        _report(onProgressChanged, 1f);
        var ignored = _is_ignored(request.Url);
        if (request.Result != HttpResult.Success)
        {
            if (!ignored)
                _fail(request, onError);
            yield break;
        }
        try
        {
            onDone(request);
        }
        catch (Exception e)
        {
            if (!ignored)
                _log.Error(e.Message);
            _call(onError);
        }
    }

    private void _fail(HttpRequest request, Action? onError)
    {
        _log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1}\n{2}", request.Method, request.Url, request.Error));
        _call(onError);
        try
        {
            _event_manager.Trigger<NetworkError>(request);
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
        }
    }

    /// <summary>The debug record: method, URI and both bodies (each cut after <see cref="DebugBodyBytes"/>), never the headers.</summary>
    private void _show_debug(HttpRequest request)
    {
        if (!DebugRequests || _is_ignored(request.Url))
            return;
        _log.Info(string.Format(
            CultureInfo.InvariantCulture, "{0}: {1}\nDownloaded from server:\n{2}\nUploaded to server:\n{3}\n",
            request.Method, request.Url, request.HasDownloadBuffer ? _debug_text(request.Bytes) : "Nothing",
            request.UploadedBytes is { } upload ? _debug_text(upload) : "Nothing"));
    }

    /// <summary>A body as UTF-8 text; past <see cref="DebugBodyBytes"/> only its start, then how many bytes were left out.</summary>
    private static string _debug_text(byte[] body)
    {
        ReadOnlySpan<byte> text = body;
        if (text.StartsWith("\uFEFF"u8))
            text = text[3..];
        if (text.Length <= DebugBodyBytes)
            return Encoding.UTF8.GetString(text);
        // Cut on a character boundary: back off over the continuation bytes of a character split at the limit.
        var cut = DebugBodyBytes;
        while (cut > 0 && (text[cut] & 0xC0) == 0x80)
            cut--;
        return Encoding.UTF8.GetString(text[..cut]) + string.Format(CultureInfo.InvariantCulture, "\n[{0} more bytes not shown]", text.Length - cut);
    }

    private bool _is_ignored(string url) => Array.IndexOf(IgnoreUrls, url) >= 0;

    private static long _content_length(HttpRequest request) =>
        request.ResponseHeaders.TryGetValue("Content-Length", out var text)
        && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : 0;

    // A caller's callback that fails is logged; it never stops the request's routine or the frame.
    private void _call(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
        }
    }

    private void _report(Action<float>? onProgressChanged, float progress)
    {
        try
        {
            onProgressChanged?.Invoke(progress);
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
        }
    }
}
