using System.Diagnostics;
using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a native window: opens it, drives the frame loop, draws every enabled camera
/// and then the UI each frame, honours the target frame rate and vertical sync, and ends when the
/// window is closed, the game quits or a frame or time limit of the options is reached (saving a
/// screenshot first when asked). The window library allows one window per process.
/// While a frame waits for its time the window's input is polled about once a millisecond, so what
/// the window brings reaches the next frame promptly; every press and release is kept for the
/// frames that follow.
/// </summary>
public static class DesktopHost
{
    private static bool s_running;

    /// <summary>How long a waiting frame sleeps between two input polls; the last stretch before its time is spun.</summary>
    private static readonly long s_pollInterval = Stopwatch.Frequency / 1000;

    /// <summary>
    /// Opens the window, calls <paramref name="onStarted"/> (build the first scene there) and runs
    /// frames until the run ends; returns the number of frames run.
    /// </summary>
    /// <exception cref="IOException">The screenshot of the last frame could not be written (after the run has ended in order).</exception>
    public static int Run(DesktopOptions options, Action? onStarted = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_running) throw new InvalidOperationException("A desktop window is already running in this process");
        if (options.Width is <= 0 or > DesktopOptions.MaxSize || options.Height is <= 0 or > DesktopOptions.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width} x {options.Height} is not within 1 to {DesktopOptions.MaxSize} pixels each way");
        if (DisplayCheck.WhyNoWindow() is { } why) throw new InvalidOperationException("The window could not be opened: " + why);
        s_running = true;
        // No multisampling, so screenshots are pixel-exact. Minimised, the library would wait for
        // window events instead of polling, and the game (downloads, timers, stop signals) would stand still.
        var flags = Rl.ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= Rl.ConfigFlags.ResizableWindow;
        if (FrameSettings.VSyncCount > 0) flags |= Rl.ConfigFlags.VSyncHint;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            s_running = false;
            throw new InvalidOperationException("The window could not be opened: the window library could not open it (it needs OpenGL 3.3)");
        }

        var previous = (EngineLoop.InputStage, EngineLoop.CameraStage, EngineLoop.UiStage, EngineLoop.PresentStage, Input.Source);
        var textures = new GpuTextures();
        var programs = new ShaderPrograms();
        var frames = 0;
        string? screenshotFailure = null;
        var input = new RaylibInputSource();
        try
        {
            var scene = new SceneRenderer(textures, programs);
            var ui = new UiRenderer(textures);
            var clock = Stopwatch.StartNew();
            if (!input.Listen()) Log.Warning("The window's input events cannot be reached; input is polled instead, and a click shorter than a frame's drawing may be missed");
            long frameStart = 0;
            var appliedVSync = FrameSettings.VSyncCount;
            var lastFrame = false;
            Action<Camera> renderCamera = scene.Render;

            if (!EngineLoop.IsStarted) EngineLoop.Start();
            Input.Source = input;
            EngineLoop.InputStage = () =>
            {
                input.NextFrame();
                EngineLoop.ReadInput();
            };
            // The frame rate is kept here rather than by the library, which would sleep without polling.
            Rl.Raylib.SetTargetFPS(0);
            EngineLoop.CameraStage = () =>
            {
                Rl.Raylib.BeginDrawing();
                Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
                CameraRendering.ForEachEnabledCamera(renderCamera);
            };
            EngineLoop.UiStage = ui.Render;
            EngineLoop.PresentStage = () =>
            {
                if (lastFrame && options.ScreenshotPath is { Length: > 0 } path) screenshotFailure = SaveScreenshot(path);
                Rl.Raylib.EndDrawing();
            };
            SyncScreenSize();
            onStarted?.Invoke();

            while (true)
            {
                if (FrameSettings.VSyncCount != appliedVSync)
                {
                    appliedVSync = FrameSettings.VSyncCount;
                    if (appliedVSync > 0) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
                    else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
                }

                SyncScreenSize();
                lastFrame = (options.MaxFrames > 0 && frames + 1 >= options.MaxFrames)
                            || (options.MaxSeconds > 0 && clock.Elapsed.TotalSeconds >= options.MaxSeconds)
                            || EngineLoop.QuitRequested;
                var now = clock.ElapsedTicks;
                EngineLoop.RunFrame(frames == 0 ? 0f : (float)((double)(now - frameStart) / Stopwatch.Frequency));
                frameStart = now;
                frames++;
                // Presenting the frame polled the window once.
                if (Sample(input) || lastFrame) break;
                if (WaitForFrameTime(clock, frameStart, input)) break;
            }

            EngineLoop.Shutdown();
            if (screenshotFailure is not null) throw new IOException(screenshotFailure);
            return frames;
        }
        finally
        {
            (EngineLoop.InputStage, EngineLoop.CameraStage, EngineLoop.UiStage, EngineLoop.PresentStage, var source) = previous;
            Input.Source = source;
            programs.Dispose();
            textures.Dispose();
            Rl.Raylib.CloseWindow();
            input.StopListening();
            s_running = false;
        }
    }

    /// <summary>
    /// Waits until the next frame is due at the target frame rate, polling the window's input
    /// meanwhile; stops waiting when a poll brings a request to close the window.
    /// </summary>
    /// <returns>Whether the window was asked to close (Escape or the window's close button).</returns>
    private static bool WaitForFrameTime(Stopwatch clock, long frameStart, RaylibInputSource input)
    {
        var rate = FrameSettings.TargetFrameRate;
        if (rate <= 0) return false;
        var due = frameStart + Stopwatch.Frequency / rate;
        while (true)
        {
            var left = due - clock.ElapsedTicks;
            if (left <= 0) return false;
            // Sleeping overshoots by a fraction of a millisecond; close to the time, yield instead.
            if (left > 2 * s_pollInterval) Thread.Sleep(1);
            else Thread.Yield();
            Rl.Raylib.PollInputEvents();
            if (Sample(input)) return true;
        }
    }

    /// <summary>Takes what the window's last poll saw; returns whether it brought a request to close the window.</summary>
    private static bool Sample(RaylibInputSource input)
    {
        input.Sample();
        // The library keeps a close request only until its next poll, which clears it: it is taken after every poll.
        return Rl.Raylib.WindowShouldClose();
    }

    private static void SyncScreenSize()
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height)) Screen.SetRenderSize(w, h);
        // A minimised or hidden window shows nothing, though its frames still run.
        Screen.SetVisible(!Rl.Raylib.IsWindowMinimized() && !Rl.Raylib.IsWindowHidden());
    }

    /// <summary>Saves the screen as a PNG; returns why it could not, or null.</summary>
    private static string? SaveScreenshot(string path)
    {
        // Everything drawn so far must reach the frame buffer before it is read back.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return Rl.Raylib.ExportImage(image, path) ? null : $"The screenshot could not be written to {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The screenshot could not be written to {path}: {e.Message}";
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }
}
