using Engine;

namespace Launcher;

/// <summary>The content-delivery address the content system loads its remote content from.</summary>
public static class CdnSettings
{
    /// <summary>The default from the settings, replaced at the boot scene's creation by a stored override.</summary>
    public static string cdn_url = "";

    static CdnSettings()
    {
        EngineLoop.WorldReset += () => cdn_url = "";
    }
}
