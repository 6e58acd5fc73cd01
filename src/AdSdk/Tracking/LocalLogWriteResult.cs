namespace Brivanta.Tracking;

/// <summary>The outcome of one local log write; <see cref="Message"/> is empty on success.</summary>
public readonly record struct LocalLogWriteResult(bool Success, string Message)
{
    public static LocalLogWriteResult Succeeded => new(true, string.Empty);

    public static LocalLogWriteResult Failed(string message) => new(false, message);
}
