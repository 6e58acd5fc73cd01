namespace Platform.Content;

/// <summary>A content operation with a result (an asset, a size, a list of catalogue ids).</summary>
public class ContentOperation<T> : ContentOperation
{
    public T? Result { get; private set; }

    /// <summary>Ends the operation as succeeded with its result; main thread only.</summary>
    public void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        Succeed();
    }
}
