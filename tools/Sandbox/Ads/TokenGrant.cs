namespace Sandbox.Ads;

/// <summary>
/// What one successful authentication stands for: the key its area reports are signed with
/// (never in the request log, and only its device part in the token store) and when it runs out.
/// </summary>
internal sealed record TokenGrant(string InitJson, DateTimeOffset ExpiresAt);
