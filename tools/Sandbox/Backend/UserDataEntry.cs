namespace Sandbox.Backend;

/// <summary>One key of a player's data: its value, when it last changed and who may read it.</summary>
internal sealed record UserDataEntry(string Value, DateTimeOffset LastUpdated, string Permission);
