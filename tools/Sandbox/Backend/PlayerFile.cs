namespace Sandbox.Backend;

/// <summary>A stored (or pending) player file; <see cref="Bytes"/> is null until an upload arrives.</summary>
internal sealed class PlayerFile(string fileId, string name)
{
    public string FileId { get; } = fileId;
    public string Name { get; } = name;
    public byte[]? Bytes { get; set; }
    public DateTimeOffset LastModified { get; set; }
}
