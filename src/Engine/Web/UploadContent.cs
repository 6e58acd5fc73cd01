using System.Net;

namespace Engine;

/// <summary>
/// A request body sent in slices, each of which counts as a sign of life for the request's idle
/// time-out: a large upload over a slow but steady link never looks like a stalled one.
/// </summary>
internal sealed class UploadContent : HttpContent
{
    private const int SliceSize = 64 * 1024;

    private readonly byte[] _body;
    private readonly IdleDeadline _idle;

    public UploadContent(byte[] body, IdleDeadline idle)
    {
        _body = body;
        _idle = idle;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var sent = 0; sent < _body.Length; sent += SliceSize)
        {
            await stream.WriteAsync(_body.AsMemory(sent, Math.Min(SliceSize, _body.Length - sent)), cancellationToken).ConfigureAwait(false);
            _idle.Restart();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _body.Length;
        return true;
    }
}
