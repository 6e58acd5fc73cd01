namespace Platform.JavaBridge;

/// <summary>A call through the Java bridge could not be made or did not answer as asked.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message)
        : base(message)
    {
    }
}
