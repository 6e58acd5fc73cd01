namespace Engine;

/// <summary>The class of device: a handheld (phone or tablet), a console or a desktop computer.</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld,
    Console,
    Desktop,
}
