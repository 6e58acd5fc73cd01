namespace Sandbox.Ads;

/// <summary>
/// What one successful authentication stands for: the key its area reports are signed with
/// (kept only in memory, never in the request log) and when it runs out.
/// </summary>
internal sealed record TokenGrant(string InitJson, DateTimeOffset ExpiresAt);
