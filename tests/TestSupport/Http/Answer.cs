using System.Text;

namespace TestSupport.Http;

/// <summary>
/// One scripted answer of <see cref="LoopbackHttpServer"/>; <see cref="Silent"/> keeps the connection open and never answers.
/// <see cref="ExtraHeader"/> is one more "Name: value" line of the answer's head (several joined by CR LF).
/// <see cref="StallAfter"/> sends the head (with the whole body's length) and that many body bytes, then keeps the connection open and sends nothing more (until the server is disposed).
/// <see cref="BytesPerSecond"/> sends the body at that steady rate, a slice every 50 ms, as a slow link does.
/// <see cref="Framing"/> replaces the Content-Length line with these lines (several joined by CR LF; the body is then sent as given, framed or not).
/// <see cref="HoldOpen"/> keeps the connection open after the answer, as a kept-alive server does, so that only the answer's own framing can end the body.
/// </summary>
public sealed record Answer(int Status, byte[] Body, string Reason = "X", bool Silent = false, string? ExtraHeader = null, int? StallAfter = null,
    int? BytesPerSecond = null, string? Framing = null, bool HoldOpen = false)
{
    public static Answer Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));
}
