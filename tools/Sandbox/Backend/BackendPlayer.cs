namespace Sandbox.Backend;

/// <summary>One account of the game backend with its data and files; guarded by the state's lock.</summary>
internal sealed class BackendPlayer(string playerId, string customId, string entityId)
{
    public string PlayerId { get; } = playerId;
    public string CustomId { get; } = customId;
    public string EntityId { get; } = entityId;
    public Dictionary<string, UserDataEntry> UserData { get; } = new(StringComparer.Ordinal);
    public int DataVersion { get; set; }
    public Dictionary<string, PlayerFile> Files { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PlayerFile> PendingUploads { get; } = new(StringComparer.Ordinal);
    public int ProfileVersion { get; set; }
}
