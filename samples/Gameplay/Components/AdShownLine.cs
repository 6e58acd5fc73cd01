using Engine;

namespace Gameplay;

/// <summary>
/// Logs once when the ad space on this object first shows downloaded material (its main texture
/// has changed from the one it had at the first frame, any fade-in done): from then on a click on
/// it opens the ad. The end-to-end tests wait for this line instead of guessing a time.
/// </summary>
public sealed class AdShownLine : ScriptComponent
{
    public const string LinePrefix = "Gameplay: ad shown on ";

    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");

    private MeshRenderer? _renderer;
    private Texture2D? _firstTexture;

    protected override void OnFirstFrame()
    {
        _renderer = GetComponent<MeshRenderer>();
        _firstTexture = _renderer?.SharedMaterial?.GetTexture(MainTexId);
    }

    protected override void OnFrame()
    {
        var shown = _renderer?.SharedMaterial?.GetTexture(MainTexId);
        if (shown is null || ReferenceEquals(shown, _firstTexture)) return;
        Log.Info(LinePrefix + SceneObject.Name);
        Enabled = false;
    }
}
