/*
 * Drives the UI through a headless host and a scripted input source, then checks layout, clicks,
 * text editing, the slider and scene-bound buttons. A test sets the screen size, puts its source
 * into Input.Source, builds elements under a canvas and changes the scripted mouse, keys or
 * touches; the UI reacts only when the host steps a frame, so input and steps must alternate in
 * the right order. The helpers place elements by plain screen coordinates, which makes the pointer
 * positions easy to check against the rectangles.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// With anchors and pivot at zero, the anchored position is the offset of the element's own
    /// zero corner from that of its parent, and SizeDelta is the full size. An element at (10, 10)
    /// sized (100, 40) on the canvas thus covers x 10 to 110 and y 10 to 50.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = size;
        return rect;
    }

    private static Canvas NewCanvas() => new SceneObject("canvas").AddComponent<Canvas>();

    private sealed class ClickCounter : ScriptComponent, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>
    /// Press and release need a frame each: without the step in between, the UI would see only the
    /// final state. Different points for down and up play a press that ends elsewhere.
    /// </summary>
    private static void Click(HeadlessHost host, ScriptedInputSource input, Vector2 down, Vector2 up)
    {
        input.MousePosition = down;
        input.SetMouseButton(0, true);
        host.Step();
        input.MousePosition = up;
        input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void Rect_layout_with_anchors_pivot_and_parent()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var canvas = NewCanvas();
        var panel = Element("panel", canvas.Transform, new Vector2(100, 50), new Vector2(400, 300));
        var child = new SceneObject("child");
        child.Transform.SetParent(panel.Transform, keepWorld: false);
        var rect = child.AddComponent<RectTransform>();
        // The panel is 400 wide, so stretching with a SizeDelta of -20 gives a width of 380. The
        // pivot keeps its centred default, at x = 100 + 200 + 0 = 300 and y = 50 + 150 + 10 = 210;
        // taking off half the size, 190 and 20, gives the expected corner (110, 190).
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f); // stretched across the panel
        rect.SizeDelta = new Vector2(-20f, 40f);
        rect.AnchoredPosition = new Vector2(0f, 10f);

        Assert.Equal(new Rect(0, 0, 800, 600), canvas.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(110, 190, 380, 40), rect.GetScreenRect());
        // Rect is measured from the pivot, so a centred pivot puts the corner at minus half the
        // size.
        Assert.Equal(new Rect(-190, -20, 380, 40), rect.Rect);
        // Setting Size works back to SizeDelta by taking off the span of the anchors: 400 - 400 =
        // 0 across, and 100 - 0 = 100 upright, where both anchors are equal.
        rect.Size = new Vector2(400, 100);
        Assert.Equal(new Vector2(0, 100), rect.SizeDelta);
        Assert.Equal(400f, rect.Rect.Width);
    }

    [Fact]
    public void A_button_is_clicked_by_a_pointer_down_and_up_on_it()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var input = new ScriptedInputSource();
        Input.Source = input;
        var canvas = NewCanvas();
        var rect = Element("button", canvas.Transform, new Vector2(10, 10), new Vector2(100, 40));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.AddOnClick(() => clicks++);
        // Stands between two counting handlers, so the total of 11, from 1 and 10, is reached only
        // if the exception does not stop the ones after it.
        button.AddOnClick(() => throw new InvalidOperationException("boom"));
        button.AddOnClick(() => clicks += 10);

        Click(host, input, new Vector2(50, 30), new Vector2(60, 20));
        Assert.Equal(11, clicks); // a throwing handler is logged, the next still runs
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("boom"));

        Click(host, input, new Vector2(50, 30), new Vector2(300, 300)); // released elsewhere
        Click(host, input, new Vector2(300, 300), new Vector2(50, 30)); // pressed elsewhere
        Assert.Equal(11, clicks);

        button.Interactable = false;
        Click(host, input, new Vector2(50, 30), new Vector2(50, 30));
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void The_topmost_graphic_gets_the_click_and_a_touch_clicks_too()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var input = new ScriptedInputSource();
        Input.Source = input;
        var canvas = NewCanvas();
        // Back and front are siblings that overlap from (50, 50) to (100, 100); front is added
        // later and so lies on top.
        var back = Element("back", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        back.SceneObject.AddComponent<RawImage>();
        var backCounter = back.SceneObject.AddComponent<ClickCounter>();
        var front = Element("front", canvas.Transform, new Vector2(50, 50), new Vector2(50, 50));
        front.SceneObject.AddComponent<Image>();
        var frontCounter = front.SceneObject.AddComponent<ClickCounter>();
        // A label over the front image does not take hits; the click goes to the parent's handler.
        var label = Element("label", front.Transform, Vector2.Zero, new Vector2(50, 50));
        label.SceneObject.AddComponent<Text>().Content = "ad";
        // Unlike the label, the icon's Image does take hits, but its object has no click handler,
        // so the click passes up to front.
        var icon = Element("icon", front.Transform, Vector2.Zero, new Vector2(10, 10));
        icon.SceneObject.AddComponent<Image>();

        Click(host, input, new Vector2(70, 70), new Vector2(70, 70));
        Click(host, input, new Vector2(55, 55), new Vector2(55, 55)); // on the icon: bubbles to front
        Click(host, input, new Vector2(10, 10), new Vector2(10, 10));
        // The clicks at (70, 70) and (55, 55) count for front; (10, 10) lies outside it and
        // reaches back.
        Assert.Equal((2, 1), (frontCounter.Clicks, backCounter.Clicks));

        input.Touches.Add(new Touch(3, new Vector2(75, 75), TouchPhase.Began));
        host.Step();
        // The finger lifts one pixel from where it began and still clicks. The same touch id, 3,
        // ties the end to the beginning.
        input.Touches[0] = new Touch(3, new Vector2(76, 75), TouchPhase.Ended);
        host.Step();
        input.Touches.Clear();
        host.Step();
        Assert.Equal(3, frontCounter.Clicks);

        // An inactive element takes no hits, so the same point now reaches the image behind it.
        front.SceneObject.SetActive(false);
        Click(host, input, new Vector2(70, 70), new Vector2(70, 70));
        Assert.Equal((3, 2), (frontCounter.Clicks, backCounter.Clicks));
    }

    [Fact]
    public void Input_field_edits_with_the_keyboard_and_slider_clamps_and_follows_the_pointer()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var input = new ScriptedInputSource();
        Input.Source = input;
        var canvas = NewCanvas();
        var fieldRect = Element("field", canvas.Transform, new Vector2(0, 100), new Vector2(200, 30));
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        field.Content = "https://a";
        string? ended = null;
        field.EndEdit += s => ended = s;

        Click(host, input, new Vector2(10, 110), new Vector2(10, 110));
        Assert.True(field.IsFocused);
        input.Type("b/c");
        host.Step();
        input.SetKey(KeyCode.Backspace, true);
        host.Step();
        input.SetKey(KeyCode.Backspace, false);
        input.SetKey(KeyCode.Home, true);
        host.Step();
        input.SetKey(KeyCode.Home, false);
        input.Type(">");
        host.Step();
        Assert.Equal(">https://ab/", field.Content);
        // Return both ends the focus and raises EndEdit with the final text.
        input.SetKey(KeyCode.Return, true);
        host.Step();
        input.SetKey(KeyCode.Return, false);
        Assert.False(field.IsFocused);
        Assert.Equal(">https://ab/", ended);

        var sliderRect = Element("slider", canvas.Transform, new Vector2(100, 300), new Vector2(200, 20));
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.Value = 1.7f;
        Assert.Equal(1f, slider.Value);
        slider.Value = -1f;
        Assert.Equal(0f, slider.Value);
        // The track runs from x = 100 to 300, so 150 gives 50 / 200 = 0.25. The button stays down
        // while the pointer moves to 250, which drags the value to 0.75 and makes the fill 150
        // wide.
        input.MousePosition = new Vector2(150, 310);
        input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(0.25f, slider.Value, 4);
        input.MousePosition = new Vector2(250, 310);
        host.Step();
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(new Rect(100, 300, 150, 20), slider.FillScreenRect);
    }

    [Fact]
    public void Characters_and_editing_keys_typed_within_one_frame_apply_in_the_order_they_came()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var input = new ScriptedInputSource();
        Input.Source = input;
        var canvas = NewCanvas();
        var field = Element("field", canvas.Transform, new Vector2(0, 100), new Vector2(200, 30)).SceneObject.AddComponent<InputField>();
        field.Content = "http://10.0.2.2:8080/content/";
        Click(host, input, new Vector2(10, 110), new Vector2(10, 110));
        var changes = new List<string>();
        // Subscribed after the click, so the list holds only changes caused by the typing below.
        field.ValueChanged += changes.Add;

        // All in one frame, as fast typing between two frames brings it.
        input.Tap(KeyCode.Home);
        input.Tap(KeyCode.End);
        // More presses than the 29 characters there are; the surplus ones at the start of the
        // empty text do nothing.
        input.Tap(KeyCode.Backspace, 60);
        input.Type("http://127.0.0.1:24732");
        host.Step();
        Assert.Equal("http://127.0.0.1:24732", field.Content);
        Assert.Equal(22, field.CaretPosition);
        // The field reports one change for the whole frame, with the final text, and none of the
        // steps in between.
        Assert.Equal(["http://127.0.0.1:24732"], changes);

        // The caret keys move between characters of the same frame.
        input.Type("ab");
        input.Tap(KeyCode.LeftArrow);
        input.Type("c");
        input.Tap(KeyCode.Home);
        input.Tap(KeyCode.Delete, 4);
        input.Type("s");
        input.Tap(KeyCode.RightArrow, 2);
        input.Tap(KeyCode.Backspace);
        host.Step();
        Assert.Equal("s:/127.0.0.1:24732acb", field.Content);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void The_video_player_never_prepares_and_logs_once()
    {
        using var host = HeadlessHost.Create();
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Source = VideoSource.Url;
        player.Url = "http://127.0.0.1/ad.mp4";
        player.Prepare();
        player.Play();
        host.Step(3);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, prepared);
        // Prepare, Play and three frames together leave a single entry, so the message is not
        // repeated for each call or frame.
        Assert.Single(host.Capture.Entries, e => e.Message.Contains("not supported"));
    }
}

public sealed class LoginPanel : ScriptComponent
{
    public int Logins;

    public void StartLogin() => Logins++;
}

public class SceneBoundButtonTests
{
    /// <summary>
    /// The button's saved call refers to component 30, which appears later in the document and on
    /// another object, so the link must be made after both have been built.
    /// </summary>
    private const string Document = """
    {
      "objects": [
        { "id": 1, "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "id": 2, "name": "LoginButton", "components": [
            { "type": "Image" },
            { "type": "Button", "fields": { "onClickCalls": [ { "target": { "ref": 30 }, "methodName": "StartLogin" } ] } }
          ] } ] },
        { "id": 3, "name": "Panel", "components": [ { "id": 30, "type": "Engine.Tests.UI.LoginPanel" } ] }
      ]
    }
    """;

    [Fact]
    public void A_button_bound_by_method_name_in_a_scene_document_calls_it_on_a_pointer_click()
    {
        using var host = HeadlessHost.Create();
        Screen.SetRenderSize(800, 600);
        var input = new ScriptedInputSource();
        Input.Source = input;
        Scenes.Register("Boot", Document);
        Scenes.Load("Boot");
        var button = SceneObject.Find("LoginButton")!.GetComponent<Button>()!;
        var rect = button.GetComponent<RectTransform>()!; // default: 100 x 100 centred on the screen
        var code = 0;
        // Reads the login count at the moment of the click: 1 * 10 gives 10 if StartLogin has
        // already run, and 0 if this handler came first.
        button.AddOnClick(() => code = SceneObject.Find("Panel")!.GetComponent<LoginPanel>()!.Logins * 10);

        input.MousePosition = rect.GetScreenRect().Center;
        input.SetMouseButton(0, true);
        host.Step();
        input.SetMouseButton(0, false);
        host.Step();

        Assert.Equal(1, SceneObject.Find("Panel")!.GetComponent<LoginPanel>()!.Logins);
        Assert.Equal(10, code); // the scene-bound call ran before the one added in code
    }
}
