using Engine;

namespace Platform.Aggregator;

/// <summary>
/// Receives the aggregator SDK's results, on the main thread. Register one through
/// <see cref="AggregatorSdk.SetListener"/>; every callback does nothing unless overridden.
/// </summary>
public abstract class AggregatorListener : ScriptComponent
{
    public virtual void onInitSuccess()
    {
    }

    public virtual void onInitFailed(AggregatorError error)
    {
    }

    public virtual void onLoginSuccess(AggregatorUserInfo userInfo)
    {
    }

    public virtual void onSwitchAccountSuccess(AggregatorUserInfo userInfo)
    {
    }

    public virtual void onLoginFailed(AggregatorError error)
    {
    }

    public virtual void onLogoutSuccess()
    {
    }

    public virtual void onSucceed(string result)
    {
    }

    public virtual void onFailed(string result)
    {
    }

    public virtual void onPaySuccess(AggregatorPayResult payResult)
    {
    }

    public virtual void onPayFailed(AggregatorPayResult payResult)
    {
    }

    public virtual void onPayCancel(AggregatorPayResult payResult)
    {
    }

    public virtual void onExitSuccess()
    {
    }

    public virtual void onPrivaceAgree()
    {
    }

    public virtual void onPrivaceRefuse()
    {
    }
}
