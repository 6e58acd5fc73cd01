using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    // 800 x 600, camera at z = -10 looking along +Z, 60 degrees vertical: tan(30) = 0.57735.
    [Theory]
    [InlineData(0f, 0f, 0f, 400f, 300f, 10f)]
    [InlineData(1f, 1f, 0f, 451.9615f, 351.9615f, 10f)]
    [InlineData(-2f, 0f, 10f, 348.0385f, 300f, 20f)]
    public void World_to_screen_of_a_known_perspective_camera(float x, float y, float z, float sx, float sy, float depth)
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(new Vector3(0, 0, -10));
        TestScene.AssertClose(new Vector3(sx, sy, depth), camera.WorldToScreenPoint(new Vector3(x, y, z)), 1e-2f);
    }

    [Fact]
    public void A_point_behind_the_camera_goes_through_the_divide_mirrored()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(new Vector3(0, 0, -10));
        var p = camera.WorldToScreenPoint(new Vector3(1, 1, -20));
        Assert.True(p.Z < 0f);
        Assert.True(p.X < 400f && p.Y < 300f, $"got {p}");
    }

    [Fact]
    public void Screen_point_to_ray_starts_on_the_near_plane()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(new Vector3(0, 0, -10));
        camera.NearClipPlane = 0.5f;

        var centre = camera.ScreenPointToRay(new Vector3(400, 300, 0));
        TestScene.AssertClose(new Vector3(0, 0, -9.5f), centre.Origin);
        TestScene.AssertClose(Vector3.UnitZ, centre.Direction);

        var corner = camera.ScreenPointToRay(new Vector3(800, 600, 0));
        var expected = Vector3.Normalize(new Vector3(0.57735f * 800f / 600f, 0.57735f, 1f));
        TestScene.AssertClose(expected, corner.Direction);
        Assert.Equal(-9.5f, corner.Origin.Z, 3);
        // The ray through a pixel comes back to that pixel.
        var back = camera.WorldToScreenPoint(corner.GetPoint(7f));
        TestScene.AssertClose(new Vector3(800, 600, back.Z), back, 1e-2f);
    }

    [Fact]
    public void A_rotated_camera_and_an_orthographic_viewport()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(Vector3.Zero);
        // Turned to look along +X; a point ahead lands in the centre.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        TestScene.AssertClose(new Vector3(400, 300, 5), camera.WorldToScreenPoint(new Vector3(5, 0, 0)));

        camera.Transform.Rotation = Quaternion.Identity;
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f); // right half: 400 x 600, aspect 2/3
        TestScene.AssertClose(new Vector3(800, 600, 4), camera.WorldToScreenPoint(new Vector3(2, 3, 4)));
        var ray = camera.ScreenPointToRay(new Vector3(400, 0, 0));
        TestScene.AssertClose(new Vector3(-2, -3, 0.3f), ray.Origin);
        TestScene.AssertClose(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void A_full_screen_quad_projects_to_the_whole_screen()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var camera = TestScene.Camera(Vector3.Zero);
        const float distance = 10f;
        var halfHeight = distance * MathF.Tan(MathF.PI / 6f);
        var quad = TestScene.QuadFacingCamera("screen", new Vector3(0, 0, distance), halfHeight * 2f * 800f / 600f, halfHeight * 2f);

        var bounds = quad.GetComponent<MeshRenderer>()!.Bounds;
        var p1 = camera.WorldToScreenPoint(bounds.Center - bounds.Extents);
        var p2 = camera.WorldToScreenPoint(bounds.Center + bounds.Extents);
        TestScene.AssertClose(new Vector3(0, 0, distance), p1, 1e-2f);
        TestScene.AssertClose(new Vector3(800, 600, distance), p2, 1e-2f);
    }

    private sealed class CurrentCameraRecorder : ScriptComponent
    {
        public readonly List<string> Seen = new();

        protected internal override void OnCameraRendered() => Seen.Add(Camera.Current?.SceneObject.Name ?? "none");
    }

    [Fact]
    public void Render_callbacks_see_each_enabled_camera_in_depth_order_and_main_is_found()
    {
        using var host = HeadlessHost.Create();
        var late = TestScene.Camera(Vector3.Zero);
        late.SceneObject.Name = "late";
        late.Depth = 5f;
        var early = TestScene.Camera(Vector3.Zero);
        early.SceneObject.Name = "early";
        early.Depth = -1f;
        var off = TestScene.Camera(Vector3.Zero);
        off.SceneObject.Name = "off";
        off.Enabled = false;
        var recorder = new SceneObject("recorder").AddComponent<CurrentCameraRecorder>();

        host.Step(2);

        Assert.Equal(["early", "late"], recorder.Seen.Skip(recorder.Seen.Count - 2));
        Assert.Null(Camera.Current);
        Assert.Same(early, Camera.Main);
        late.IsMainCamera = true;
        Assert.Same(late, Camera.Main);
        EngineObject.DestroyImmediate(late.SceneObject);
        EngineObject.DestroyImmediate(early.SceneObject);
        Assert.Null(Camera.Main);
    }
}
