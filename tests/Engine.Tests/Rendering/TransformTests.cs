using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_rotation_turns_by_the_child_first_then_the_parent_as_the_matrices_do()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // The matrix path and the rotation path agree on where the child's forward points.
        var byMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorldMatrix));
        Near(byMatrix, child.Transform.Forward);
        Near(new Vector3(0, -1, 0), child.Transform.Forward);

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            Vector3.Transform(Vector3.UnitZ, child.Transform.LocalRotation));
    }

    [Fact]
    public void Rotate_turns_about_the_own_axes_or_about_the_world_axes()
    {
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // forward now points down
        var own = new SceneObject("own").Transform;
        own.LocalRotation = tilted;
        own.Rotate(new Vector3(0, 0, 90)); // about its own forward: forward stays down
        Near(new Vector3(0, -1, 0), own.Forward);

        var world = new SceneObject("world").Transform;
        world.LocalRotation = tilted;
        world.Rotate(new Vector3(0, 0, 90), worldSpace: true); // about the world's z: the downward forward swings to +x
        Near(new Vector3(1, 0, 0), world.Forward);
    }
}
