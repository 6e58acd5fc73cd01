using Engine;
using Platform.Aggregator;

namespace Launcher.Tests.Aggregator;

public class AggregatorSDKManagerTests
{
    private static (HeadlessHost Host, AggregatorSDKManager Manager) Open()
    {
        var host = HeadlessHost.Create();
        var manager = new SceneObject("Aggregator").AddComponent<AggregatorSDKManager>();
        Assert.Same(manager, AggregatorSDKManager.Instance);
        Assert.Null(AggregatorSdk.Instance.Listener);
        host.Step();
        Assert.Same(manager, AggregatorSdk.Instance.Listener);
        return (host, manager);
    }

    [Fact]
    public void Login_results_reach_the_last_completion_and_a_switch_of_account_only_logs()
    {
        var (host, manager) = Open();
        using var _ = host;
        var sdk = AggregatorSdk.Instance;
        sdk.Deliver(l => l.onLoginSuccess(new AggregatorUserInfo("", "early-id", "Early", "tok")));
        host.Step();
        Assert.True(host.Capture.Contains("AggregatorSDK onLoginSuccess:Early"));

        var results = new List<(bool, string, string, string)>();
        manager.Init();
        manager.Login((ok, id, name, token) => results.Add((ok, id, name, token)));
        Assert.Empty(results);
        host.Step();
        Assert.True(host.Capture.Contains("AggregatorSDK onInitSuccess"));
        Assert.Equal(new[] { (true, "local-user", "Local Player", "local-token") }, results);

        sdk.SwitchAccount(new AggregatorUserInfo("", "switched-user-42", "Bea", "tok2"));
        host.Step();
        Assert.True(host.Capture.Contains("AggregatorSDK onSwitchAccountSuccess uid: swit*** userName: Bea"));
        Assert.Single(results);

        sdk.Behaviour.Account = new AggregatorUserInfo("", "second", "Cy", "tok3");
        sdk.Login();
        host.Step();
        Assert.Equal((true, "second", "Cy", "tok3"), results[^1]);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Message.Contains("tok", StringComparison.Ordinal));
    }

    [Fact]
    public void Failures_are_logged_and_a_failed_login_reports_empty_values()
    {
        var (host, manager) = Open();
        using var _ = host;
        var sdk = AggregatorSdk.Instance;
        sdk.Behaviour.InitFailure = "no network";
        var results = new List<(bool, string, string, string)>();
        manager.Init();
        manager.Login((ok, id, name, token) => results.Add((ok, id, name, token)));
        host.Step();
        Assert.True(host.Capture.Contains("AggregatorSDK onInitFailed:no network"));
        Assert.True(host.Capture.Contains("AggregatorSDK onLoginFailed:the SDK has not been initialised"));
        Assert.Equal(new[] { (false, "", "", "") }, results);

        sdk.Behaviour.CancelPayment = true;
        sdk.Pay("game-1", "x");
        sdk.Exit();
        sdk.Deliver(l => l.onPrivaceRefuse());
        host.Step();
        Assert.True(host.Capture.Contains("AggregatorSDK onPayCancel: order-1"));
        Assert.True(host.Capture.Contains("AggregatorSDK onExitSuccess"));
        Assert.True(host.Capture.Contains("AggregatorSDK onPrivaceRefuse"));
        Assert.Single(results);
    }
}
