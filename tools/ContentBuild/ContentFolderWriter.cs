using System.Security.Cryptography;
using System.Text;
using Platform.Content;

namespace ContentBuild;

/// <summary>
/// Collects content items into groups and labels and writes the content folder the launcher's
/// content system reads: one file per item under its group's folder and "catalog.json" naming
/// them with their sizes and SHA-256. Plain files, so any static web server can serve them.
/// </summary>
public sealed class ContentFolderWriter
{
    private readonly Dictionary<string, List<(string Name, byte[] Bytes)>> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Group, string File)> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _labels = new(StringComparer.Ordinal);

    public ContentFolderWriter Asset(string key, string group, byte[] bytes, string? fileName = null)
    {
        fileName ??= key.Replace(' ', '_');
        if (!_groups.TryGetValue(group, out var files)) _groups[group] = files = new List<(string, byte[])>();
        files.Add((fileName, bytes));
        _assets[key] = (group, fileName);
        return this;
    }

    public ContentFolderWriter Asset(string key, string group, string text, string? fileName = null) =>
        Asset(key, group, Encoding.UTF8.GetBytes(text), fileName);

    public ContentFolderWriter Label(string label, params string[] groups)
    {
        _labels[label] = groups.ToList();
        return this;
    }

    /// <summary>Writes the folder (emptied first, so no stale file is served); the version is the hash of the catalogue.</summary>
    public ContentCatalog WriteTo(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var catalog = new ContentCatalog();
        foreach (var (group, files) in _groups)
        {
            var entry = new CatalogGroup();
            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(folder, group, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                entry.Files.Add(new CatalogFile { Name = name, Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
            }

            catalog.Groups[group] = entry;
        }

        foreach (var (key, (group, file)) in _assets) catalog.Assets[key] = new CatalogAsset { Group = group, File = file };
        foreach (var (label, groups) in _labels) catalog.Labels[label] = groups;
        catalog.Version = Convert.ToHexStringLower(SHA256.HashData(catalog.ToJson()));
        File.WriteAllBytes(Path.Combine(folder, ContentCatalog.FileName), catalog.ToJson());
        return catalog;
    }
}
