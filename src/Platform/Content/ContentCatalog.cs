using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>
/// The remote catalogue: a version hash, assets by key with their group and file, groups with
/// their files (size and SHA-256) and labels naming groups. Served as "catalog.json" under the
/// content-delivery address; every file of a group lies at "group/file" beside it.
/// </summary>
public sealed class ContentCatalog
{
    public const string FileName = "catalog.json";

    /// <summary>Catalogues larger than this are refused rather than parsed.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions s_options = new()
    {
        MaxDepth = 16,
        PropertyNameCaseInsensitive = false,
        WriteIndented = true,
    };

    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    [JsonPropertyName("assets")]
    public Dictionary<string, CatalogAsset> Assets { get; set; } = new();

    [JsonPropertyName("groups")]
    public Dictionary<string, CatalogGroup> Groups { get; set; } = new();

    [JsonPropertyName("labels")]
    public Dictionary<string, List<string>> Labels { get; set; } = new();

    /// <summary>Parses and checks a catalogue; false with a reason for anything malformed.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out ContentCatalog catalog, out string? error)
    {
        catalog = new ContentCatalog();
        if (json.Length > MaxBytes)
        {
            error = $"the catalogue is larger than {MaxBytes} bytes";
            return false;
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<ContentCatalog>(json, s_options);
            if (parsed is null)
            {
                error = "the catalogue is empty";
                return false;
            }

            error = parsed.Validate();
            if (error is not null) return false;
            catalog = parsed;
            return true;
        }
        catch (JsonException e)
        {
            error = "the catalogue is not valid JSON: " + e.Message;
            return false;
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_options);

    /// <summary>The groups a key stands for: a label's groups, an asset's group, or a group of that name.</summary>
    public IReadOnlyList<string>? GroupsOf(string key)
    {
        if (Labels.TryGetValue(key, out var groups)) return groups;
        if (Assets.TryGetValue(key, out var asset)) return new[] { asset.Group };
        if (Groups.ContainsKey(key)) return new[] { key };
        return null;
    }

    private string? Validate()
    {
        // The document may give null for any part; the checks below must never throw on one.
        if (Groups is null || Assets is null || Labels is null) return "the catalogue lacks its groups, assets or labels";
        foreach (var (name, group) in Groups)
        {
            if (group?.Files is null) return $"group '{name}' has no file list";
            foreach (var file in group.Files)
            {
                if (file is null || !ContentPaths.IsSafeRelativePath(file.Name)) return $"group '{name}' names a file outside its folder";
                if (!ContentPaths.IsSha256Hex(file.Sha256)) return $"file '{file.Name}' of group '{name}' has no valid SHA-256";
                if (file.Size < 0) return $"file '{file.Name}' of group '{name}' has a negative size";
            }
        }

        if (!Groups.Keys.All(ContentPaths.IsSafeRelativePath)) return "a group name is not a plain folder name";

        foreach (var (key, asset) in Assets)
        {
            if (asset?.Group is null || !Groups.TryGetValue(asset.Group, out var group)) return $"asset '{key}' names an unknown group";
            if (group.Find(asset.File) is null) return $"asset '{key}' names a file its group does not have";
        }

        foreach (var (label, groups) in Labels)
        {
            if (groups is null || groups.Any(g => g is null || !Groups.ContainsKey(g))) return $"label '{label}' names an unknown group";
        }

        return null;
    }
}
