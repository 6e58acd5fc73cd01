using System.Numerics;
using Brivanta.AdSpace;
using Engine;

namespace AdSdk.Tests.Core;

/// <summary>A camera at the origin looking along +Z, and helpers to stand a space up in front of it.</summary>
public static class SpaceScene
{
    public static Camera AddCamera()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        return camera;
    }

    /// <summary>Turns the quad (which faces +Y) to face the camera and puts it at <paramref name="position"/>.</summary>
    public static void FaceCamera(BrivantaSpace space, Vector3 position, float scale = 1f)
    {
        var transform = space.Transform;
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        transform.LocalPosition = position;
        transform.LocalScale = new Vector3(scale);
    }
}
