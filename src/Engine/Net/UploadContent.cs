/*
 * Writes a byte array to the request stream in chunks and counts them in the shared
 * TransferProgress, from which HttpRequest works out UploadProgress.
 */
using System.Net;

namespace Bascule.Engine.Net;

/// <summary>A request body held in memory, written in chunks so that the upload can be followed.</summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly byte[] _body;
    private readonly TransferProgress _progress;

    public UploadContent(byte[] body, TransferProgress progress)
    {
        _body = body;
        _progress = progress;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        _progress.RestartUpload();
        for (var offset = 0; offset < _body.Length; offset += ChunkSize)
        {
            // The last chunk takes the remainder: 40,000 bytes go out as 16,384, 16,384 and 7,232.
            var count = Math.Min(ChunkSize, _body.Length - offset);
            await stream.WriteAsync(_body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            // Counted only after the write completes, so a chunk whose write fails is not
            // reported.
            _progress.AddUploaded(count);
        }
    }

    /// <summary>
    /// Reporting the length lets the client send Content-Length, a header SetRequestHeader refuses
    /// from callers.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = _body.Length;
        return true;
    }
}
