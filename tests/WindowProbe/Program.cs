using System.Globalization;
using Engine;
using Engine.Desktop;
using WindowProbe;

// Runs one window scene for the window tests (the window library allows one window per process).
//   WindowProbe crossfade <screenshot.png> <frames>
//   WindowProbe bench <seconds>          prints "frames=<n> seconds=<s> fps=<f>"
//   WindowProbe input <fps> <busy ms>    prints presses and releases until Escape (at most 60 s)
//   WindowProbe textures                 exit code 0 when the texture memory checks hold, else prints the failures
//   WindowProbe visibility               prints "visible True" / "visible False" as the window is shown or minimised (at most 60 s)
var mode = args.Length > 0 ? args[0] : "crossfade";
EngineLoop.Start();
switch (mode)
{
    case "crossfade":
        DesktopHost.Run(new DesktopOptions { Width = 800, Height = 600, Title = "Window probe", Resizable = false, ScreenshotPath = args[1], MaxFrames = int.Parse(args[2], CultureInfo.InvariantCulture) },
            ProbeScenes.Crossfade);
        return File.Exists(args[1]) ? 0 : 2;
    case "bench":
        var seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        FrameSettings.VSyncCount = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = DesktopHost.Run(new DesktopOptions { Width = 800, Height = 600, Title = "Window bench", Resizable = false, MaxSeconds = seconds }, ProbeScenes.HundredQuads);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={frames} seconds={watch.Elapsed.TotalSeconds:F2} fps={frames / watch.Elapsed.TotalSeconds:F1}"));
        return 0;
    case "textures":
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 240, Title = "Texture probe", Resizable = false, MaxFrames = 30 }, TextureChecks.Build);
        if (TextureChecks.Failures is not { } failures) return 3;
        foreach (var failure in failures) Console.Error.WriteLine(failure);
        return failures.Count == 0 ? 0 : 4;
    case "input":
        var rate = int.Parse(args[1], CultureInfo.InvariantCulture);
        var busy = int.Parse(args[2], CultureInfo.InvariantCulture);
        DesktopHost.Run(new DesktopOptions { Width = 400, Height = 300, Title = "Input probe", Resizable = false, MaxSeconds = 60 },
            () => ProbeScenes.InputRecording(rate, busy));
        return 0;
    case "visibility":
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 240, Title = "Visibility probe", Resizable = false, MaxSeconds = 60 }, () =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>().IsMainCamera = true;
            new SceneObject("Reporter").AddComponent<VisibilityReporter>();
        });
        return 0;
    default:
        Console.Error.WriteLine($"unknown mode {mode}");
        return 1;
}
