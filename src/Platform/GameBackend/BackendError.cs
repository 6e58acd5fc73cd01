using System.Globalization;

namespace Platform.GameBackend;

/// <summary>A failed backend call: the backend's code and name, its message, and a printable report.</summary>
public sealed class BackendError
{
    /// <summary>The code of failures that never reached the backend (no connection, time-out, unreadable answer).</summary>
    public const int ServiceUnavailable = 1123;

    /// <summary>The name of errors whose answer arrived but cannot be used: not a JSON object, empty, or with unsafe tokens.</summary>
    public const string UnreadableAnswer = "UnreadableAnswer";

    /// <summary>The backend's code for a call without a valid session ticket.</summary>
    public const int NotAuthenticated = 1001;

    /// <summary>Added to the message and report of an error that ended the session.</summary>
    public const string SessionEndedNote = "the session has ended: log in again";

    public BackendError(int httpStatus, int code, string name, string message, string? report = null, bool sessionEnded = false)
    {
        HttpStatus = httpStatus;
        Code = code;
        Name = name;
        Message = message;
        Report = report;
        SessionEnded = sessionEnded;
    }

    public int HttpStatus { get; }

    public int Code { get; }

    public string Name { get; }

    public string Message { get; }

    /// <summary>The backend's own report, when it sent one.</summary>
    public string? Report { get; }

    /// <summary>Whether this answer ended the client's session (the client is logged out since).</summary>
    public bool SessionEnded { get; }

    /// <summary>The same error, saying that it ended the session.</summary>
    public BackendError WithSessionEnded() => SessionEnded ? this
        : new(HttpStatus, Code, Name, Message + "; " + SessionEndedNote, Report is null ? null : Report + "; " + SessionEndedNote, sessionEnded: true);

    public string GenerateErrorReport() =>
        Report ?? $"{Name} ({Code.ToString(CultureInfo.InvariantCulture)}): {Message}";

    public override string ToString() => GenerateErrorReport();
}
