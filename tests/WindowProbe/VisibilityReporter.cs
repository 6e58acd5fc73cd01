using Engine;

namespace WindowProbe;

/// <summary>Prints "visible True" or "visible False" in the first frame and whenever the screen's visibility changes; Escape ends the run.</summary>
internal sealed class VisibilityReporter : ScriptComponent
{
    private bool? _reported;

    protected override void OnFrame()
    {
        if (_reported != Screen.IsVisible)
        {
            _reported = Screen.IsVisible;
            Console.WriteLine("visible " + Screen.IsVisible);
        }

        if (Input.GetKeyDown(KeyCode.Escape)) AppInfo.Quit();
    }
}
