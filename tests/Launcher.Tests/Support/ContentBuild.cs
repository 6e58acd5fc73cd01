using System.Security.Cryptography;
using System.Text;
using Platform.Content;

namespace Launcher.Tests.Support;

/// <summary>Writes a content folder as the content build does: group files and "catalog.json" naming them.</summary>
public sealed class ContentBuild
{
    private readonly Dictionary<string, List<(string Name, byte[] Bytes)>> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Group, string File)> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _labels = new(StringComparer.Ordinal);

    public ContentBuild Asset(string key, string group, byte[] bytes, string? fileName = null)
    {
        fileName ??= key.Replace(' ', '_');
        if (!_groups.TryGetValue(group, out var files)) _groups[group] = files = new List<(string, byte[])>();
        files.Add((fileName, bytes));
        _assets[key] = (group, fileName);
        return this;
    }

    public ContentBuild Asset(string key, string group, string text, string? fileName = null) =>
        Asset(key, group, Encoding.UTF8.GetBytes(text), fileName);

    public ContentBuild Label(string label, params string[] groups)
    {
        _labels[label] = groups.ToList();
        return this;
    }

    /// <summary>Writes the folder; the version is the hash of everything in it.</summary>
    public ContentCatalog WriteTo(string folder)
    {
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
