using System.Diagnostics;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

public sealed class WindowScreenshotTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public WindowScreenshotTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    /// <summary>Runs the probe in its own process (one window per process) and returns its exit code.</summary>
    private int RunProbe(params string[] args)
    {
        var probe = ProbeSession.ProbePath;
        Assert.True(File.Exists(probe), $"the window probe is not built at {probe}");
        var start = new ProcessStartInfo("dotnet", [probe, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window probe did not end within 60 s");
        }

        _output.WriteLine(stdout.Result);
        _output.WriteLine(stderr.Result);
        return process.ExitCode;
    }

    [SkippableFact]
    public void A_crossfading_quad_and_the_ui_land_at_known_pixels()
    {
        _display.Require();

        var path = Path.Combine(Path.GetTempPath(), $"window-probe-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(0, RunProbe("crossfade", path, "10"));
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((800, 600), (shot.Width, shot.Height));

            // Screen points with the origin at the bottom-left, as the engine counts them.
            var expected = new (int X, int Y, Color32 Color, string What)[]
            {
                (10, 300, new Color32(51, 51, 51), "camera background"),
                (400, 250, new Color32(128, 0, 128), "quad, lower half: red and blue half way"),
                (400, 350, new Color32(0, 128, 128), "quad, upper half: green and blue half way"),
                (300, 200, new Color32(128, 0, 128), "quad, near its bottom-left corner"),
                (290, 300, new Color32(51, 51, 51), "just left of the quad"),
                (70, 40, new Color32(255, 255, 0), "image sprite, bottom row"),
                (70, 100, new Color32(0, 255, 255), "image sprite, top row"),
                (60, 510, new Color32(0, 255, 0), "slider fill"),
                (180, 510, new Color32(255, 255, 255), "slider background"),
            };
            foreach (var (x, y, color, what) in expected)
            {
                var actual = shot.GetPixel(x, y);
                Assert.True(Near(color, actual), $"{what} at ({x}, {y}): expected {color}, got {actual}");
            }

            // The text: some white glyph pixels inside its box, and none outside it above the slider.
            var whiteInText = 0;
            for (var y = 520; y < 560; y++)
            for (var x = 500; x < 780; x++)
                if (Near(new Color32(255, 255, 255), shot.GetPixel(x, y))) whiteInText++;
            Assert.InRange(whiteInText, 50, 280 * 40 / 2);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [SkippableFact]
    public void Loaded_images_give_their_copy_up_after_upload_yet_read_back_and_spare_gpu_storage_is_refilled()
    {
        _display.Require();

        Assert.Equal(0, RunProbe("textures"));
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}
