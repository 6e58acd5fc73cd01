namespace Engine;

/// <summary>
/// A shader as the engine sees it: a name, the texture and float properties it reads, and their
/// defaults. The window backend compiles the program behind each built-in name. Property ids are
/// stable for the life of the process.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string UnlitName = "Engine/Unlit";
    public const string UnlitBlendName = "Engine/UnlitBlend";

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly object s_idLock = new();

    public static readonly int MainTexId = PropertyToId("_MainTex");
    public static readonly int SecondTexId = PropertyToId("_SecondTex");
    public static readonly int RatioId = PropertyToId("_Ratio");

    /// <summary>Unlit: colour = <c>_MainTex</c> x the material colour.</summary>
    public static readonly Shader Unlit = new(UnlitName, [MainTexId], []);

    /// <summary>Unlit crossfade: colour = mix(<c>_MainTex</c>, <c>_SecondTex</c>, <c>_Ratio</c>) x the material colour.</summary>
    public static readonly Shader UnlitBlend = new(UnlitBlendName, [MainTexId, SecondTexId], [(RatioId, 0f)]);

    private static readonly Shader[] s_builtIn = [Unlit, UnlitBlend];

    private Shader(string name, int[] textureProperties, (int Id, float Default)[] floatProperties) : base(name)
    {
        TextureProperties = textureProperties;
        FloatProperties = floatProperties;
    }

    /// <summary>The texture slots, by property id.</summary>
    public IReadOnlyList<int> TextureProperties { get; }

    /// <summary>The float properties, by property id, with the value a new material starts with.</summary>
    public IReadOnlyList<(int Id, float Default)> FloatProperties { get; }

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idLock)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            id = s_names.Count + 1;
            s_ids.Add(name, id);
            s_names.Add(name);
            return id;
        }
    }

    /// <summary>The name behind a property id, or null for an id never handed out.</summary>
    public static string? IdToName(int id)
    {
        lock (s_idLock) return id >= 1 && id <= s_names.Count ? s_names[id - 1] : null;
    }

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var shader in s_builtIn)
        {
            if (shader.Name == name) return shader;
        }

        return null;
    }

    public bool HasTextureProperty(int id)
    {
        for (var i = 0; i < TextureProperties.Count; i++)
        {
            if (TextureProperties[i] == id) return true;
        }

        return false;
    }
}
