using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, made when a texture is first drawn and refreshed after each
/// apply. Rows go up in the engine's order (bottom row first), which is also the order GL's
/// texture coordinates count from, so 3D drawing needs no flip.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<int, (Rl.Texture2D Gpu, int Version)> _uploaded = new(64);
    private readonly Rl.Texture2D _white;

    internal GpuTextures()
    {
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        GpuResources.TextureDestroyed = Release;
    }

    /// <summary>The plain white texture drawn for an empty slot.</summary>
    internal Rl.Texture2D White => _white;

    /// <summary>The GPU texture for an engine texture (white when absent), uploading it first when it changed.</summary>
    internal unsafe Rl.Texture2D Get(Texture2D? texture)
    {
        if (!EngineObject.IsAlive(texture)) return _white;
        var found = _uploaded.TryGetValue(texture.InstanceId, out var entry);
        if (found && entry.Version == texture.ContentVersion) return entry.Gpu;
        var pixels = texture.PixelData;
        if (pixels is null) return found ? entry.Gpu : _white;

        Rl.Texture2D gpu;
        fixed (byte* data = pixels)
        {
            if (found && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                gpu = entry.Gpu;
                Rl.Raylib.UpdateTexture(gpu, data);
            }
            else
            {
                if (found) Rl.Raylib.UnloadTexture(entry.Gpu);
                var image = new Rl.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                gpu = Rl.Raylib.LoadTextureFromImage(image);
            }
        }

        Rl.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        _uploaded[texture.InstanceId] = (gpu, texture.ContentVersion);
        texture.OnUploaded();
        return gpu;
    }

    private void Release(Texture2D texture)
    {
        if (_uploaded.Remove(texture.InstanceId, out var entry)) Rl.Raylib.UnloadTexture(entry.Gpu);
    }

    public void Dispose()
    {
        if (GpuResources.TextureDestroyed == Release) GpuResources.TextureDestroyed = null;
        foreach (var (_, entry) in _uploaded) Rl.Raylib.UnloadTexture(entry.Gpu);
        _uploaded.Clear();
    }
}
