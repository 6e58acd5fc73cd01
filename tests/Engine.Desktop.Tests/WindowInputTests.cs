using System.Globalization;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>Real pointer and key input into a window, read by the engine frame by frame.</summary>
public sealed class WindowInputTests : IClassFixture<VirtualDisplay>
{
    /// <summary>Four frames a second: each quick gesture below fits inside one frame.</summary>
    private const int FramesPerSecond = 4;

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public WindowInputTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    /// <summary>A gesture as xdotool commands, and the presses and releases the frames must read for it, in order, and the text typed.</summary>
    private static readonly (string What, string[] Gesture, string[] Expected, string Typed)[] s_gestures =
    [
        ("a 10 ms click", ["mousedown", "1", "sleep", "0.01", "mouseup", "1"], ["press mouse", "release mouse"], ""),
        ("a 200 ms hold", ["mousedown", "1", "sleep", "0.2", "mouseup", "1"], ["press mouse", "release mouse"], ""),
        ("two quick clicks", ["mousedown", "1", "sleep", "0.01", "mouseup", "1", "sleep", "0.01", "mousedown", "1", "sleep", "0.01", "mouseup", "1"],
            ["press mouse", "release mouse", "press mouse", "release mouse"], ""),
        ("a 10 ms key tap", ["keydown", "space", "sleep", "0.01", "keyup", "space"], ["press key", "release key"], " "),
        ("two quick key taps", ["keydown", "space", "sleep", "0.01", "keyup", "space", "sleep", "0.01", "keydown", "space", "sleep", "0.01", "keyup", "space"],
            ["press key", "release key", "press key", "release key"], "  "),
        // Many characters within one frame, taken from the library over several polls.
        ("text typed quickly", ["type", "--delay", "5", "Brivanta42"], [], "Brivanta42"),
    ];

    [SkippableFact]
    public void Quick_clicks_and_key_taps_each_read_as_one_press_then_one_release_in_the_next_frame()
    {
        var display = _display.Require();

        using var probe = new ProbeSession(display, "input", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "0");
        probe.WaitFor("ready", TimeSpan.FromSeconds(30));
        XdoTool.PointAt(display, "Input probe", 200, 150);
        // Whatever the pointer's arrival brought has settled before the first gesture.
        probe.LinesWithin(TimeSpan.FromSeconds(0.5));

        foreach (var (what, gesture, expected, typed) in s_gestures)
        {
            XdoTool.Run(display, gesture);
            // Long enough for every kept change to reach a frame of its own.
            var all = probe.LinesWithin(TimeSpan.FromSeconds(2.5));
            _output.WriteLine(what + ": " + string.Join(" | ", all));
            Assert.Equal(typed, string.Concat(all.Where(l => l.StartsWith(Typed, StringComparison.Ordinal)).Select(l => l[Typed.Length..])));
            var lines = all.Where(l => !l.StartsWith(Typed, StringComparison.Ordinal)).ToList();
            var events = lines.Select(Parse).ToList();
            Assert.True(expected.SequenceEqual(events.Select(e => e.What)), $"{what}: the frames read {string.Join(", ", lines)}");
            // Each change in the frame after the one before it: nothing is held back longer than it must be.
            for (var i = 1; i < events.Count; i++)
                Assert.True(events[i].Frame == events[i - 1].Frame + 1 || what.Contains("hold", StringComparison.Ordinal),
                    $"{what}: '{lines[i]}' does not follow '{lines[i - 1]}' in the next frame");
        }

        XdoTool.Run(display, "key", "Escape");
        Assert.Equal(0, probe.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [SkippableFact]
    public void Text_typed_faster_than_frames_reaches_the_field_in_the_order_typed()
    {
        var display = _display.Require();

        // Each frame sleeps 80 ms without a poll, as a slow frame's drawing does: some 40 keys arrive
        // between two polls, more than the window library queues from one poll to the next.
        using var probe = new ProbeSession(display, "input", "30", "80");
        probe.WaitFor("ready", TimeSpan.FromSeconds(30));
        XdoTool.PointAt(display, "Input probe", 200, 150);
        XdoTool.Run(display, "type", "--delay", "0", "http://10.0.2.2:8080/content/");
        // One command, so nothing else comes between the keys: End, 60 Backspaces, the new address and Return,
        // a millisecond apart. (Closer, two presses of one key share the display's millisecond time stamp, and
        // the window library drops the second as a duplicate of its input method.)
        XdoTool.Run(display, ["key", "--delay", "1", "End", .. Enumerable.Repeat("BackSpace", 60), .. KeysTyping("http://127.0.0.1:24732"), "Return"]);
        Assert.Equal("field http://127.0.0.1:24732", probe.WaitForLineStartingWith("field ", TimeSpan.FromSeconds(10)));

        XdoTool.Run(display, "key", "Escape");
        Assert.Equal(0, probe.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    private const string Typed = "typed ";

    /// <summary>The key names xdotool presses to type <paramref name="text"/> (letters, digits and a few signs).</summary>
    private static IEnumerable<string> KeysTyping(string text) => text.Select(c => c switch
    {
        ':' => "colon",
        '/' => "slash",
        '.' => "period",
        _ => c.ToString(),
    });

    private static (string What, int Frame) Parse(string line)
    {
        var space = line.LastIndexOf(' ');
        return (line[..space], int.Parse(line[(space + 1)..], CultureInfo.InvariantCulture));
    }
}
