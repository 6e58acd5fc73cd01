namespace Engine;

/// <summary>How the device reaches the internet, as far as the device can tell.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrier,
    ViaLocalArea,
}
