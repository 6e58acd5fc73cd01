namespace Platform.StoreLogin;

/// <summary>
/// How the local store login stand-in answers. The window uses the defaults (a login succeeds as a
/// local account); settings can ask for a cancel or a failure, and tests script every branch.
/// </summary>
public sealed class StoreLoginBehaviour
{
    /// <summary>What the login screen answers.</summary>
    public StoreLoginOutcome LoginOutcome { get; set; } = StoreLoginOutcome.Success;

    /// <summary>The current-account query fails (an unreadable account store).</summary>
    public bool FailCurrentAccount { get; set; }

    /// <summary>Frames before an answer arrives; at least 1, so no answer ever comes inside the call.</summary>
    public int AnswerDelayFrames { get; set; } = 1;

    /// <summary>The code the compliance module reports after its start-up; null reports nothing.</summary>
    public int? ComplianceCode { get; set; } = 500;

    public string ComplianceMessage { get; set; } = "play time allowed";

    /// <summary>The account a successful login gives; null makes a new local account.</summary>
    public StoreAccount? LoginAccount { get; set; }
}
