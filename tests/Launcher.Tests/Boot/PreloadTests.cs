using System.Globalization;
using Engine;
using Launcher.Tests.Support;
using Platform.Content;
using Platform.StoreLogin;

namespace Launcher.Tests.Boot;

public sealed class PreloadTests : IDisposable
{
    private const long MB = 1024 * 1024;

    // The sizes are shown in the current culture; the expected texts are written with a point.
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public PreloadTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private static BootWorld QuietWorld(bool withSlider = true, bool withText = true)
    {
        var world = new BootWorld();
        StoreLoginSdk.Behaviour.LoginOutcome = StoreLoginOutcome.Cancel; // keeps the login road out of the way
        world.Open(withSlider, withText);
        return world;
    }

    [Fact]
    public void Two_labels_part_downloaded_show_their_progress_and_bytes_and_complete_after_half_a_second()
    {
        using var world = QuietWorld();
        world.Content.LabelList = "a,b";
        world.Content.Sizes["a"] = MB;
        world.Content.Sizes["b"] = MB;
        var a = new ContentOperation();
        var b = new ContentOperation();
        a.SetTotalBytes(MB);
        b.SetTotalBytes(MB);
        world.Content.Downloads["a"] = a;
        world.Content.Downloads["b"] = b;
        var completions = 0;

        world.Menu.StartRoutine(world.Menu.PreloadResources(() => completions++));
        Assert.Equal(0f, world.Slider.Value);
        Assert.Equal("0% - 0.00 MB / 2.00 MB", world.Text.Content);

        a.AddDownloadedBytes(MB / 2);
        world.Host.Step();
        Assert.Equal(0.25f, world.Slider.Value, 3);
        Assert.Equal("25% - 0.50 MB / 2.00 MB", world.Text.Content);

        a.Succeed();
        b.AddDownloadedBytes(MB / 2);
        world.Host.Step();
        Assert.Equal(0.75f, world.Slider.Value, 3);
        // Label a counts with its last sample: its bytes are counted once.
        Assert.Equal("75% - 1.00 MB / 2.00 MB", world.Text.Content);

        b.Succeed();
        world.Host.Step();
        Assert.Equal(1f, world.Slider.Value);
        Assert.Equal("Load Complete! 2.00 MB downloaded.", world.Text.Content);
        Assert.True(world.Logged("All assets downloaded successfully."));
        Assert.Equal(0, completions);
        world.Host.Step(20, 0.05f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_failed_size_query_and_a_failed_label_are_logged_and_the_completion_still_runs()
    {
        using var world = QuietWorld();
        world.Content.LabelList = "a,b";
        world.Content.Sizes["b"] = MB;
        world.Content.FailingDownloads.Add("b");
        var completions = 0;

        world.Menu.StartRoutine(world.Menu.PreloadResources(() => completions++));
        Assert.True(world.RunUntil(() => completions == 1, 100));
        var capture = world.Host.Capture;
        Assert.True(capture.Contains(LogLevel.Error, "Failed to get size for label: a"));
        Assert.True(capture.Contains("Total size to download: 1.00 MB"));
        Assert.True(capture.Contains(LogLevel.Error, "Failed to download assets for label: b"));
        Assert.True(capture.Contains(LogLevel.Error, "Assets failed to download for labels: b"));
        Assert.False(capture.Contains("All assets downloaded successfully."));
        Assert.Contains("download a", world.Content.Calls);
        Assert.Equal("Load Complete! 1.00 MB downloaded.", world.Text.Content);
        // Each failure's cause comes from the content system, beside the line that names the label.
        Assert.True(capture.Contains(LogLevel.Error, "Content: the download size of 'a' failed: no size"));
        Assert.True(capture.Contains(LogLevel.Error, "Content: the download of 'b' failed: download failed"));
        // The check, every size query and every download are released, failed ones too; the label list never is.
        Assert.Equal(["check", "size a", "size b", "download a", "download b"], world.Content.ReleasedCalls);
    }

    [Fact]
    public void Without_a_label_list_the_completion_runs_at_once_even_when_paused()
    {
        using var world = QuietWorld();
        world.Content.LabelList = null;
        CdnManager.isPause = true;
        var completions = 0;

        world.Menu.StartRoutine(world.Menu.PreloadResources(() => completions++));
        Assert.Equal(1, completions);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "No labels provided for downloading."));
        Assert.Equal("Checking for updates...", world.Text.Content);
        Assert.Equal(0f, world.Slider.Value);
    }

    [Theory]
    [InlineData("a,,b", "a, b")]
    [InlineData("a, b", "a, b")]
    [InlineData("code,scenes\n", "code, scenes")]
    [InlineData(" code ,\tscenes ,", "code, scenes")]
    public void Label_list_entries_are_trimmed_and_blank_ones_dropped(string list, string joined)
    {
        using var world = QuietWorld();
        world.Content.LabelList = list;
        world.Menu.StartRoutine(world.Menu.PreloadResources(() => { }));
        Assert.True(world.Logged("Starting pre-download for labels: " + joined));
        foreach (var label in joined.Split(", ")) Assert.Contains("size " + label, world.Content.Calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" , \n,")]
    public void A_label_list_with_no_label_left_takes_the_no_labels_road(string list)
    {
        using var world = QuietWorld();
        world.Content.LabelList = list;
        var completions = 0;
        world.Menu.StartRoutine(world.Menu.PreloadResources(() => completions++));
        Assert.Equal(1, completions);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "No labels provided for downloading."));
        Assert.False(world.Logged("Starting preload..."));
    }

    [Fact]
    public void A_pause_set_before_the_end_keeps_the_code_loader_from_starting_and_missing_ui_is_skipped()
    {
        using var world = QuietWorld(withSlider: false, withText: false);
        world.Content.LabelList = "a";
        world.Content.Sizes["a"] = 10;
        var a = new ContentOperation();
        world.Content.Downloads["a"] = a;
        var completions = 0;

        world.Menu.StartRoutine(world.Menu.PreloadResources(() => completions++));
        world.Host.Step();
        CdnManager.isPause = true;
        a.Succeed();
        world.Host.Step(30);
        Assert.Equal(0, completions);
        Assert.Empty(world.Host.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Catalogue_updates_log_one_line_per_locator()
    {
        using var world = QuietWorld();
        world.Content.CatalogUpdates = new List<string> { "catalog" };
        world.Content.UpdatedLocators = 2;
        world.Content.LabelList = null;
        world.Menu.StartRoutine(world.Menu.PreloadResources(() => { }));
        Assert.Equal(2, world.Count("UpdateCatalogs key"));
        Assert.Equal("Updating catalogs...", world.Text.Content);
        Assert.Equal(["update", "check"], world.Content.ReleasedCalls);
    }

    [Theory]
    [InlineData(0.45f, "50.00%", 0.5f)]
    [InlineData(0.95f, "100.00%", 1f)]
    [InlineData(0f, "0.00%", 0f)]
    public void The_scene_load_shows_its_progress_against_the_activation_point(float percent, string text, float slider)
    {
        using var world = QuietWorld();
        var load = new ContentOperation();
        world.Content.SceneLoad = load;
        load.SetPercent(percent);
        world.Menu.StartRoutine(world.Menu.LoadContentSceneAsync("Main Scene"));
        Assert.Equal(text, world.Text.Content);
        Assert.Equal(slider, world.Slider.Value, 3);
        Assert.Contains("scene Main Scene", world.Content.Calls);
        Assert.Empty(world.Content.ReleasedCalls);
    }

    [Fact]
    public void The_engine_scene_load_shows_its_progress_until_the_scene_replaces_the_boot_scene_and_an_unknown_name_ends_at_once()
    {
        using var world = QuietWorld();
        world.Text.Content = "before";
        var unknown = world.Menu.StartRoutine(world.Menu.LoadSceneAsync("No Such Scene"));
        Assert.Equal("Loading failed.", world.Text.Content);
        Assert.True(unknown.IsFinished);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "Loading failed. The scene 'No Such Scene' could not be loaded: no scene of that name is registered"));

        Scenes.Register("Engine Scene (test)", _ => new SceneObject("Loaded by the engine"));
        world.Slider.Value = 0.7f;
        var load = world.Menu.StartRoutine(world.Menu.LoadSceneAsync("Engine Scene (test)"));
        // The first frame of the load: nothing read yet.
        Assert.Equal("0.00%", world.Text.Content);
        Assert.Equal(0f, world.Slider.Value);
        Assert.False(load.IsFinished);

        Assert.True(world.RunUntil(() => SceneObject.Find("Loaded by the engine") is not null, 10));
        Assert.True(load.IsFinished);
        Assert.Null(SceneObject.Find("Launcher"));
    }

    [Fact]
    public void A_failed_content_scene_load_shows_and_logs_the_failure_instead_of_a_frozen_percentage()
    {
        using var world = QuietWorld();
        var load = new ContentOperation();
        world.Content.SceneLoad = load;
        load.SetPercent(0.3f);
        var routine = world.Menu.StartRoutine(world.Menu.LoadContentSceneAsync("Main Scene"));
        Assert.Equal("33.33%", world.Text.Content);

        load.Fail("'scenes/main.scene.json' answered HTTP 404");
        world.Host.Step();
        Assert.True(routine.IsFinished);
        Assert.Equal("Loading failed.", world.Text.Content);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "Loading failed. The scene 'Main Scene' could not be loaded: 'scenes/main.scene.json' answered HTTP 404"));
    }
}
