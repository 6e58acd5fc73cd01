namespace Engine;

/// <summary>A sent web request as an operation a routine can wait for; done only on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => Complete();
}
