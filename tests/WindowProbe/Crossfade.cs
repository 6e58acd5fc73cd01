using Engine;

namespace WindowProbe;

/// <summary>Fades the renderer's material from its first texture towards its second, a fixed step per frame up to a limit.</summary>
internal sealed class Crossfade : ScriptComponent
{
    public float StepPerFrame = 0.1f;
    public float Limit = 0.5f;

    protected override void OnFrame()
    {
        var material = GetComponent<MeshRenderer>()!.Material;
        material.SetFloat(Shader.RatioId, MathF.Min(Limit, material.GetFloat(Shader.RatioId) + StepPerFrame));
    }
}
