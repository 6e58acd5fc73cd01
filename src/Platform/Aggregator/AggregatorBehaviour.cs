namespace Platform.Aggregator;

/// <summary>What the stand-in answers to each call; tests set the branch they need.</summary>
public sealed class AggregatorBehaviour
{
    /// <summary>Set: initialisation fails with this message.</summary>
    public string? InitFailure { get; set; }

    /// <summary>Set: the login fails with this message instead of giving <see cref="Account"/>.</summary>
    public string? LoginFailure { get; set; }

    /// <summary>The player the login screen gives.</summary>
    public AggregatorUserInfo Account { get; set; } = new("", "local-user", "Local Player", "local-token");

    /// <summary>Set: a payment fails with this outcome; <see cref="CancelPayment"/> cancels instead.</summary>
    public bool FailPayment { get; set; }

    public bool CancelPayment { get; set; }
}
