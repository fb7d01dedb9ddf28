/*
 * Turns the exception that ended a transfer into one line of text, which HttpRequest stores as the
 * error when its token was not cancelled. The most specific source wins: a TransferFailure's own
 * message, then a socket error directly inside an HttpRequestException, then that exception's own
 * error kind.
 */
using System.Net.Sockets;

namespace Bascule.Engine.Net;

/// <summary>Turns what ended a transfer into the error text a developer reads in the log.</summary>
internal static class TransportErrorText
{
    /// <summary>
    /// The socket arm comes before the general HttpRequestException arm because it matches a subset
    /// of it. Both append the endpoint, as in "Connection refused (localhost:8080)".
    /// </summary>
    public static string Describe(Exception failure, Uri address) => failure switch
    {
        TransferFailure ended => ended.Message,
        HttpRequestException { InnerException: SocketException socket } => $"{Describe(socket)} ({Endpoint(address)})",
        HttpRequestException request => $"{Describe(request)} ({Endpoint(address)})",
        _ => failure.Message,
    };

    /// <summary>
    /// Port is the scheme's default when the URL names none, such as 80 for http.
    /// </summary>
    private static string Endpoint(Uri address) => $"{address.Host}:{address.Port}";

    private static string Describe(SocketException socket) => socket.SocketErrorCode switch
    {
        SocketError.ConnectionRefused => "Connection refused",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Host not found",
        SocketError.HostUnreachable => "Host unreachable",
        SocketError.NetworkUnreachable or SocketError.NetworkDown => "Network unreachable",
        SocketError.TimedOut => "Connection timed out",
        SocketError.ConnectionReset => "Connection reset",
        _ => socket.Message,
    };

    private static string Describe(HttpRequestException request) => request.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Host not found",
        HttpRequestError.SecureConnectionError => "Secure connection failed",
        HttpRequestError.ResponseEnded => "Connection closed before a response",
        HttpRequestError.InvalidResponse => "Invalid response",
        _ => request.Message,
    };
}
