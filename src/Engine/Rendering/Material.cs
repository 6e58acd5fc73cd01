namespace Engine;

/// <summary>
/// A shader with values for its properties: named textures and floats, addressed by the ids of
/// <see cref="Shader.PropertyToId"/> or by name. A destroyed texture in a slot reads as absent,
/// and the window then draws the slot with a plain white texture.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, Texture2D?> _textures = new(4);
    private readonly Dictionary<int, float> _floats = new(4);

    public Material(Shader shader) : base(shader.Name)
    {
        Shader = shader;
        foreach (var (id, value) in shader.FloatProperties) _floats[id] = value;
    }

    /// <summary>A copy with the same shader, colour and property values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        Color = source.Color;
        foreach (var (id, texture) in source._textures) _textures[id] = texture;
        foreach (var (id, value) in source._floats) _floats[id] = value;
    }

    public Shader Shader { get; set; }

    /// <summary>Tint multiplied into the shader's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture of <c>_MainTex</c>.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => SetTexture(Shader.MainTexId, value);
    }

    public void SetTexture(int id, Texture2D? texture) => _textures[id] = texture;

    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToId(name), texture);

    /// <summary>The texture in a slot; null when the slot is empty or its texture was destroyed.</summary>
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) && IsAlive(t) ? t : null;

    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    /// <summary>The float of a property; 0 when it was never set and the shader gives no default.</summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public bool HasProperty(int id) => _floats.ContainsKey(id) || _textures.ContainsKey(id) || Shader.HasTextureProperty(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    /// <summary>A new unlit material, the material a renderer shows when it has none.</summary>
    public static Material CreateDefault() => new(Shader.Unlit) { Name = "Default-Material" };
}
