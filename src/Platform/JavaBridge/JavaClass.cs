using Engine;

namespace Platform.JavaBridge;

/// <summary>
/// Static calls into a Java class of the device. A desktop has no Java runtime, so every call
/// fails with <see cref="JavaBridgeException"/>, as a device without the class would; a test may
/// install a <see cref="Responder"/> that answers instead.
/// </summary>
public sealed class JavaClass
{
    static JavaClass()
    {
        EngineLoop.WorldReset += () => Responder = null;
    }

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>Answers calls in place of a Java runtime: (class name, method name, arguments) to the result; null restores the desktop answer.</summary>
    public static Func<string, string, object?[], object?>? Responder { get; set; }

    public string ClassName { get; }

    /// <summary>Calls the static method <paramref name="methodName"/> and returns its result as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaBridgeException">There is no Java runtime, or the result is not a <typeparamref name="T"/>.</exception>
    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var responder = Responder
            ?? throw new JavaBridgeException($"There is no Java runtime on this device: {ClassName}.{methodName} cannot be called");
        var result = responder(ClassName, methodName, args);
        return result switch
        {
            null => default,
            T typed => typed,
            _ => throw new JavaBridgeException($"{ClassName}.{methodName} answered a {result.GetType().Name}, not a {typeof(T).Name}"),
        };
    }
}
