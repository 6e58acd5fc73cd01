using System.Globalization;
using Engine;

namespace Gameplay;

/// <summary>Logs the frames per second of the main scene every <see cref="intervalSeconds"/> of real time.</summary>
public sealed class FrameRateMeter : ScriptComponent
{
    public const string LinePrefix = "Gameplay: frames per second ";

    public float intervalSeconds = 2f;

    private float _windowStart = -1f;
    private int _frames;

    protected override void OnFrame()
    {
        var now = GameTime.UnscaledTime;
        if (_windowStart < 0f)
        {
            _windowStart = now;
            return;
        }

        _frames++;
        var elapsed = now - _windowStart;
        if (elapsed < intervalSeconds) return;
        Log.Info(LinePrefix + (_frames / elapsed).ToString("F1", CultureInfo.InvariantCulture));
        _frames = 0;
        _windowStart = now;
    }
}
