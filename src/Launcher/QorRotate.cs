using System.Numerics;
using Engine;

namespace Launcher;

/// <summary>Spins its object about its own forward axis: the loading overlay's spinner.</summary>
public class QorRotate : ScriptComponent
{
    public bool canRotate = true;

    /// <summary>Degrees per second.</summary>
    public float speed = 300f;

    protected override void OnFrame()
    {
        if (canRotate) Transform.Rotate(new Vector3(0f, 0f, speed * GameTime.DeltaTime));
    }
}
