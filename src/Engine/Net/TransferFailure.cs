namespace Bascule.Engine.Net;

/// <summary>Ends a transfer with a given result kind and error text.</summary>
internal sealed class TransferFailure(HttpResult result, string message) : Exception(message)
{
    public HttpResult Result { get; } = result;
}
