using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class PhysicsTests
{
    [Fact]
    public void A_ray_hits_the_nearer_of_two_colliders()
    {
        using var host = HeadlessHost.Create();
        var far = TestScene.QuadFacingCamera("far", new Vector3(0, 0, 10), 4, 4);
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(0, 0, 5);
        var box = near.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        TestScene.AssertClose(-Vector3.UnitZ, hit.Normal);

        // Disabled or inactive, the box is skipped and the quad behind it is hit.
        box.Enabled = false;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Same(far.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(10f, hit.Distance, 4);
        TestScene.AssertClose(new Vector3(0, 0, 10), hit.Point);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 9f));
    }

    [Fact]
    public void A_ray_from_behind_misses_the_back_face()
    {
        using var host = HeadlessHost.Create();
        TestScene.QuadFacingCamera("quad", new Vector3(0, 0, 10), 4, 4);

        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _)); // beside the quad
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.9f, 1.9f, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_camera_ray_through_the_screen_hits_a_scaled_quad_under_a_parent()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(Vector3.Zero);
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var quad = TestScene.QuadFacingCamera("quad", Vector3.Zero, 1, 1);
        quad.Transform.SetParent(parent.Transform, keepWorld: false);
        quad.Transform.LocalPosition = new Vector3(0, 0, 5); // 2 x 2 at z = 10 in the world

        var inside = camera.WorldToScreenPoint(new Vector3(0.9f, 0.9f, 10));
        var outside = camera.WorldToScreenPoint(new Vector3(1.1f, 0f, 10));
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(inside), out var hit));
        Assert.Same(quad.GetComponent<MeshCollider>(), hit.Collider);
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(outside), out _));
    }
}
