namespace Engine;

/// <summary>
/// The headless camera stage: no drawing, but each enabled camera in depth order becomes
/// <see cref="Camera.Current"/> while the render callbacks run, as it does under the window.
/// </summary>
public static class CameraRendering
{
    private static readonly List<Camera> s_frameCameras = new(4);

    public static void RunHeadless()
    {
        Camera.CollectEnabledInDepthOrder(s_frameCameras);
        foreach (var camera in s_frameCameras)
        {
            // A callback may disable or destroy a later camera of this frame.
            if (!camera.IsActiveAndEnabled) continue;
            Camera.Current = camera;
            try
            {
                EngineLoop.RunCameraRenderedCallbacks();
            }
            finally
            {
                Camera.Current = null;
            }
        }

        s_frameCameras.Clear();
    }

    /// <summary>The window backend's stage: draws each enabled camera in depth order, then runs the render callbacks for it.</summary>
    public static void ForEachEnabledCamera(Action<Camera> render)
    {
        Camera.CollectEnabledInDepthOrder(s_frameCameras);
        foreach (var camera in s_frameCameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            Camera.Current = camera;
            try
            {
                render(camera);
                EngineLoop.RunCameraRenderedCallbacks();
            }
            finally
            {
                Camera.Current = null;
            }
        }

        s_frameCameras.Clear();
    }
}
