using Engine;

namespace Launcher.Tests.Panels;

public class ConsentAndLoadingTests
{
    [Fact]
    public void Consent_is_asked_once_then_every_show_runs_its_action_at_once()
    {
        using var host = HeadlessHost.Create();
        var root = new SceneObject("PolicyPanel");
        root.SetActive(false);
        var panel = new SceneObject("Policy").AddComponent<PrivacyPolicyManager>();
        panel.m_Root = root;
        Assert.Same(panel, PrivacyPolicyManager.Instance);

        var runs = new List<bool>();
        panel.Show(() => runs.Add(Preferences.HasKey(PrivacyPolicyManager.PreferenceKey)));
        Assert.True(panel.Enable);
        Assert.Empty(runs);

        panel.AccpetClick();
        Assert.False(root.ActiveSelf);
        // The action ran before the preference was written.
        Assert.Equal(new[] { false }, runs);
        Assert.Equal(1, Preferences.GetInt(PrivacyPolicyManager.PreferenceKey));
        Assert.True(File.Exists(Path.Combine(AppInfo.PersistentDataPath, Preferences.FileName)));

        panel.Show(() => runs.Add(true));
        Assert.Equal(new[] { false, true }, runs);
        Assert.False(root.ActiveSelf);
        panel.Show(null);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_policy_link_opens_only_an_http_address()
    {
        using var host = HeadlessHost.Create();
        var opened = new List<string>();
        AppInfo.UrlOpener = opened.Add;
        try
        {
            var panel = new SceneObject("Policy").AddComponent<PrivacyPolicyManager>();
            panel.m_linkUrl = "https://example.org/privacy";
            panel.LinkClick();
            panel.m_linkUrl = "file:///etc/passwd";
            panel.LinkClick();
            Assert.Equal(new[] { "https://example.org/privacy" }, opened);
        }
        finally
        {
            AppInfo.UrlOpener = null;
        }
    }

    [Fact]
    public void The_overlay_hides_thirty_seconds_after_the_last_show()
    {
        using var host = HeadlessHost.Create();
        var root = new SceneObject("Overlay");
        var overlay = new SceneObject("Loading").AddComponent<QorLoadingManager>();
        overlay.Root = root;
        overlay.Show();
        host.Step(20, 1f);
        overlay.Show();
        host.Step(29, 1f);
        Assert.True(root.ActiveSelf);
        host.Step(2, 1f);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_overlay_starts_hidden_and_hide_wins_over_a_pending_time_out()
    {
        using var host = HeadlessHost.Create();
        var root = new SceneObject("Overlay");
        var loading = new SceneObject("Loading");
        loading.SetActive(false);
        var overlay = loading.AddComponent<QorLoadingManager>();
        overlay.Root = root;
        loading.SetActive(true);
        Assert.False(root.ActiveSelf);
        Assert.Same(overlay, QorLoadingManager.Instance);

        overlay.Show();
        overlay.Hide();
        Assert.False(root.ActiveSelf);
        host.Step(31, 1f);
        Assert.False(root.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 25f)]
    [InlineData(false, 0f)]
    public void The_spinner_turns_speed_times_the_frame_time_about_its_forward_axis(bool canRotate, float expectedDegrees)
    {
        using var host = HeadlessHost.Create();
        var spinner = new SceneObject("Spinner").AddComponent<QorRotate>();
        spinner.canRotate = canRotate;
        host.Step(1, 1f / 60f);
        var before = spinner.Transform.LocalEulerAngles.Z;
        host.Step(5, 1f / 60f);
        var turned = spinner.Transform.LocalEulerAngles.Z - before;
        Assert.Equal(expectedDegrees, turned, 0.01f);
        Assert.Equal(0f, spinner.Transform.LocalEulerAngles.X, 0.01f);
    }
}
