using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>
/// Moves its object with the keyboard (W A S D or the arrows, Q and E for down and up, Shift to
/// run) and turns it with the mouse while the right button is held, so the player can walk up
/// to the ad spaces and away again.
/// </summary>
public sealed class FlyCamera : ScriptComponent
{
    public float speed = 4f;
    public float runFactor = 3f;
    public float degreesPerPixel = 0.2f;

    private float _yaw;
    private float _pitch;
    private Vector3 _lastMouse;

    protected override void OnCreate()
    {
        var angles = Transform.LocalEulerAngles;
        _pitch = angles.X;
        _yaw = angles.Y;
    }

    protected override void OnFrame()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            var delta = mouse - _lastMouse;
            _yaw += delta.X * degreesPerPixel;
            // Screen y grows upwards, and a positive pitch looks down.
            _pitch = Math.Clamp(_pitch - delta.Y * degreesPerPixel, -80f, 80f);
            Transform.LocalRotation = Transform.FromEulerDegrees(new Vector3(_pitch, _yaw, 0f));
        }

        _lastMouse = mouse;

        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += Transform.Forward;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= Transform.Forward;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += Transform.Right;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= Transform.Right;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        var factor = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? runFactor : 1f;
        Transform.LocalPosition += Vector3.Normalize(move) * (speed * factor * GameTime.DeltaTime);
    }
}
