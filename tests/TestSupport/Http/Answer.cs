using System.Text;

namespace TestSupport.Http;

/// <summary>
/// One scripted answer of <see cref="LoopbackHttpServer"/>; <see cref="Silent"/> keeps the connection open and never answers.
/// <see cref="ExtraHeader"/> is one more "Name: value" line of the answer's head (several joined by CR LF).
/// <see cref="StallAfter"/> sends the head (with the whole body's length) and that many body bytes, then keeps the connection open and sends nothing more (until the server is disposed).
/// <see cref="BytesPerSecond"/> sends the body at that steady rate, a slice every 50 ms, as a slow link does.
/// </summary>
public sealed record Answer(int Status, byte[] Body, string Reason = "X", bool Silent = false, string? ExtraHeader = null, int? StallAfter = null,
    int? BytesPerSecond = null)
{
    public static Answer Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));
}
