using Platform.Http;

namespace Platform.Tests.Http;

internal static class SocketHttpTestRun
{
    /// <summary>Sends on the test's thread, bounded by a short time-out, and hands the finished request back.</summary>
    public static SocketHttpRequest SendNow(this SocketHttpRequest request)
    {
        request.synchronous = true;
        if (request.Timeout == SocketHttpRequest.DefaultTimeout)
        {
            request.Timeout = TimeSpan.FromSeconds(5);
        }
        request.Send();
        Assert.True(request.IsDone);
        return request;
    }
}
