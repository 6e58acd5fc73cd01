namespace Engine;

/// <summary>Hooks through which the window backend hears that an asset's GPU copy must go.</summary>
internal static class GpuResources
{
    /// <summary>Set by the window backend; headless nothing is on the GPU.</summary>
    internal static Action<Texture2D>? TextureDestroyed;
}
