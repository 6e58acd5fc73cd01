using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// One headless frame of a scene with 100 textured quads (each with its own material copy, a
/// crossfade ratio written every frame), a camera whose render callbacks read bounds and project
/// them, and a UI canvas with an image, a slider and a text being hit-tested by the pointer.
/// Goal: no bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Fader : ScriptComponent
    {
        private MeshRenderer _renderer = null!;

        protected override void OnCreate() => _renderer = GetComponent<MeshRenderer>()!;

        protected override void OnFrame()
        {
            var material = _renderer.Material;
            material.SetFloat(Shader.RatioId, (material.GetFloat(Shader.RatioId) + GameTime.DeltaTime) % 1f);
        }

        protected override void OnCameraRendered()
        {
            var camera = Camera.Current!;
            var bounds = _renderer.Bounds;
            var p1 = camera.WorldToScreenPoint(bounds.Center - bounds.Extents);
            var p2 = camera.WorldToScreenPoint(bounds.Center + bounds.Extents);
            if (p2.X < p1.X) _renderer.Enabled = true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        new SceneObject("camera").AddComponent<Camera>();
        var mesh = new Mesh("quad");
        mesh.Vertices = [new(-0.4f, 0, -0.4f), new(-0.4f, 0, 0.4f), new(0.4f, 0, 0.4f), new(0.4f, 0, -0.4f)];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var shared = new Material(Shader.UnlitBlend);
        shared.SetTexture(Shader.MainTexId, new Texture2D(64, 64));
        shared.SetTexture(Shader.SecondTexId, new Texture2D(64, 64));
        for (var i = 0; i < 100; i++)
        {
            var obj = new SceneObject("quad" + i);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
            obj.AddComponent<MeshCollider>();
            obj.Transform.Position = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 12f);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            obj.AddComponent<Fader>();
        }

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        AddElement<Image>(canvas, new Vector2(10, 10)).Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        AddElement<Slider>(canvas, new Vector2(10, 100)).Value = 0.5f;
        AddElement<Text>(canvas, new Vector2(10, 200)).Content = "Loading";
        AddElement<RawImage>(canvas, new Vector2(10, 300)).SceneObject.AddComponent<Button>().AddOnClick(() => { });
        var input = new ScriptedInputSource { MousePosition = new Vector2(50, 320) };
        Input.Source = input;
        _host.Step(5);
    }

    private static T AddElement<T>(Canvas canvas, Vector2 position) where T : Graphic, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(200, 50);
        return obj.AddComponent<T>();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark]
    public bool RayCastAgainstHundredQuads() => Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0f), Vector3.UnitZ), out _);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
