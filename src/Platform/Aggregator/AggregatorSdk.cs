using Engine;

namespace Platform.Aggregator;

/// <summary>
/// Stand-in for a channel-aggregator SDK: one login, payment, exit and privacy interface in front
/// of many distribution channels, reporting to one listener. Every result reaches the listener on
/// the main thread on a later frame, never inside the call; <see cref="Behaviour"/> decides each
/// branch, and <see cref="Deliver"/> lets a test raise any callback the SDK could send.
/// </summary>
public sealed class AggregatorSdk
{
    /// <summary>The SDK's name, which starts its listeners' log lines.</summary>
    public const string Name = "AggregatorSDK";

    private static AggregatorSdk s_instance = new();

    static AggregatorSdk()
    {
        EngineLoop.WorldReset += () => s_instance = new AggregatorSdk();
    }

    private AggregatorSdk()
    {
    }

    /// <summary>The SDK's single shared instance.</summary>
    public static AggregatorSdk Instance => s_instance;

    public AggregatorBehaviour Behaviour { get; set; } = new();

    public AggregatorListener? Listener { get; private set; }

    public bool IsInitialized { get; private set; }

    public AggregatorUserInfo? CurrentUser { get; private set; }

    private int _orders;

    public void SetListener(AggregatorListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listener = listener;
    }

    public void Init()
    {
        var failure = Behaviour.InitFailure;
        if (failure is null) IsInitialized = true;
        Deliver(l =>
        {
            if (failure is null) l.onInitSuccess();
            else l.onInitFailed(new AggregatorError(failure));
        });
    }

    /// <summary>Shows the login screen; an SDK not initialised answers a login failure.</summary>
    public void Login()
    {
        var failure = IsInitialized ? Behaviour.LoginFailure : "the SDK has not been initialised";
        var account = Behaviour.Account;
        if (failure is null) CurrentUser = account;
        Deliver(l =>
        {
            if (failure is null) l.onLoginSuccess(account);
            else l.onLoginFailed(new AggregatorError(failure));
        });
    }

    public void Logout()
    {
        CurrentUser = null;
        Deliver(l => l.onLogoutSuccess());
    }

    /// <summary>The player switches to another account inside the channel's own screens.</summary>
    public void SwitchAccount(AggregatorUserInfo account)
    {
        ArgumentNullException.ThrowIfNull(account);
        CurrentUser = account;
        Deliver(l => l.onSwitchAccountSuccess(account));
    }

    public void Pay(string gameOrderId, string extra)
    {
        var result = new AggregatorPayResult("order-" + (++_orders).ToString(System.Globalization.CultureInfo.InvariantCulture), gameOrderId ?? "", extra ?? "");
        var (fail, cancel) = (Behaviour.FailPayment, Behaviour.CancelPayment);
        Deliver(l =>
        {
            if (cancel) l.onPayCancel(result);
            else if (fail) l.onPayFailed(result);
            else l.onPaySuccess(result);
        });
    }

    public void Exit() => Deliver(l => l.onExitSuccess());

    /// <summary>Hands a callback to the listener on a later frame; without a live listener it is dropped, as the SDK does.</summary>
    public void Deliver(Action<AggregatorListener> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Post(() =>
        {
            var listener = Listener;
            if (EngineObject.IsAlive(listener)) callback(listener!);
        });
    }
}
