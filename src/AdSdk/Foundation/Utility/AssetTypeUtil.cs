using Engine;

namespace Brivanta.Utility;

/// <summary>Maps the result kind a download asks for to the way its bytes are turned into that result.</summary>
public static class AssetTypeUtil
{
    public enum AssetType
    {
        UnKnown = 0,
        Texture2D = 1,
        AudioClip = 2,
        SceneObject = 3,
        Orgin = 4,
    }

    /// <summary>Exact type matches only: a subclass of a known kind is <see cref="AssetType.UnKnown"/>.</summary>
    public static AssetType GetAssetType<T>()
    {
        var type = typeof(T);
        if (type == typeof(Texture2D)) return AssetType.Texture2D;
        // The engine has no audio clip type, so nothing maps to AudioClip here.
        if (type == typeof(SceneObject)) return AssetType.SceneObject;
        if (type == typeof(byte[])) return AssetType.Orgin;
        return AssetType.UnKnown;
    }
}
