using System.Numerics;
using Engine;

namespace WindowProbe;

/// <summary>The scenes the window tests look at. All places and colours here are what the tests check.</summary>
internal static class ProbeScenes
{
    public static Texture2D Solid(int width, int height, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            texture.SetPixel(x, y, pixel(x, y));
        texture.Apply(false, makeNoLongerReadable: true);
        return texture;
    }

    public static Mesh Quad(float width, float height)
    {
        var mesh = new Mesh("quad");
        float x = width / 2f, z = height / 2f;
        mesh.Vertices = [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A quad object lying in its local y = 0 plane turned to face a camera looking along +Z (image top up).</summary>
    public static MeshRenderer QuadFacingCamera(Mesh mesh, Vector3 position, Material material)
    {
        var obj = new SceneObject("quad");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        return renderer;
    }

    public static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// 800 x 600, grey background. A 4 x 4 quad 10 units ahead (screen x 296..504, y 196..404):
    /// first texture red below green above, second blue, faded half way. UI: an image at (20, 20)
    /// 100 x 100 with a sprite yellow below cyan above; a slider at (20, 500) 200 x 20 at 0.5,
    /// white background and green fill; white text at (500, 520).
    /// </summary>
    public static void Crossfade()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color32(51, 51, 51);
        camera.IsMainCamera = true;

        var material = new Material(Shader.UnlitBlend);
        material.SetTexture(Shader.MainTexId, Solid(1, 2, (_, y) => y == 0 ? new Color32(255, 0, 0) : new Color32(0, 255, 0)));
        material.SetTexture(Shader.SecondTexId, Solid(1, 1, (_, _) => new Color32(0, 0, 255)));
        var quad = QuadFacingCamera(Quad(4f, 4f), new Vector3(0, 0, 10), material);
        quad.SceneObject.AddComponent<Crossfade>();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var image = Element("image", canvas.Transform, new Vector2(20, 20), new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var imageTexture = Solid(1, 2, (_, y) => y == 0 ? new Color32(255, 255, 0) : new Color32(0, 255, 255));
        image.Sprite = Sprite.Create(imageTexture, new Rect(0, 0, 1, 2), new Vector2(0.5f, 0.5f));

        var slider = Element("slider", canvas.Transform, new Vector2(20, 500), new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        slider.Color = Color.White;
        slider.FillColor = Color.Green;
        slider.Value = 0.5f;

        var text = Element("text", canvas.Transform, new Vector2(500, 520), new Vector2(280, 40)).SceneObject.AddComponent<Text>();
        text.Content = "Brivanta";
        text.FontSize = 30;
        text.Color = Color.White;
    }

    /// <summary>100 textured quads in a 10 x 10 grid, each with its own material copy, and a UI canvas.</summary>
    public static void HundredQuads()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().IsMainCamera = true;
        var mesh = Quad(0.8f, 0.8f);
        var shared = new Material(Shader.UnlitBlend);
        shared.SetTexture(Shader.MainTexId, Solid(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), 128)));
        shared.SetTexture(Shader.SecondTexId, Solid(64, 64, (x, _) => new Color32(0, (byte)(x * 4), 255)));
        for (var i = 0; i < 100; i++)
        {
            var renderer = QuadFacingCamera(mesh, new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 12f), shared);
            renderer.Material.SetFloat(Shader.RatioId, i / 100f);
        }

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Element("panel", canvas.Transform, new Vector2(10, 10), new Vector2(200, 60)).SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        Element("slider", canvas.Transform, new Vector2(20, 20), new Vector2(180, 12)).SceneObject.AddComponent<Slider>().Value = 0.3f;
        Element("text", canvas.Transform, new Vector2(20, 40), new Vector2(180, 20)).SceneObject.AddComponent<Text>().Content = "Loading 30%";
    }

    /// <summary>A camera, the input recorder and a focused text field over the whole window, at the given frame rate.</summary>
    public static void InputRecording(int framesPerSecond, int busyMilliseconds)
    {
        FrameSettings.VSyncCount = 0;
        FrameSettings.TargetFrameRate = framesPerSecond;
        new SceneObject("Main Camera").AddComponent<Camera>().IsMainCamera = true;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var field = Element("field", canvas.Transform, Vector2.Zero, new Vector2(Screen.Width, Screen.Height)).SceneObject.AddComponent<InputField>();
        field.Color = new Color(0, 0, 0, 0);
        var recorder = new SceneObject("Recorder").AddComponent<InputRecorder>();
        recorder.BusyMilliseconds = busyMilliseconds;
        recorder.Field = field;
        field.Focus();
    }
}
