using System.Globalization;
using Engine;

namespace WindowProbe;

/// <summary>
/// Prints every press and release of the primary mouse button and of the space bar with the frame
/// it was read in ("press mouse 14", "release key 15") and the text typed in each frame ("typed ab"),
/// after "ready" once the first frame has run. Return prints what the text field holds ("field
/// http://a") and starts it afresh.
/// Sleeps <see cref="BusyMilliseconds"/> in every frame to stand for a frame's work; Escape ends the run.
/// </summary>
internal sealed class InputRecorder : ScriptComponent
{
    public int BusyMilliseconds;

    public InputField? Field;

    private int _frame;

    protected override void OnFirstFrame()
    {
        if (Field is null) return;
        Field.EndEdit += content =>
        {
            Console.WriteLine("field " + content);
            Field.Content = "";
            Field.Focus();
        };
    }

    protected override void OnFrame()
    {
        _frame++;
        if (_frame == 1) Console.WriteLine("ready");
        if (Input.GetMouseButtonDown(0)) Report("press mouse");
        if (Input.GetMouseButtonUp(0)) Report("release mouse");
        if (Input.GetKeyDown(KeyCode.Space)) Report("press key");
        if (Input.GetKeyUp(KeyCode.Space)) Report("release key");
        if (Input.InputString.Length > 0) Console.WriteLine("typed " + Input.InputString);
        if (Input.GetKeyDown(KeyCode.Escape)) AppInfo.Quit();
        if (BusyMilliseconds > 0) Thread.Sleep(BusyMilliseconds);
    }

    private void Report(string what) => Console.WriteLine(what + " " + _frame.ToString(CultureInfo.InvariantCulture));
}
