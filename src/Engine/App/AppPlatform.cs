namespace Engine;

/// <summary>The platform the program runs on; its name is what the platform calls itself.</summary>
public enum AppPlatform
{
    Unknown = 0,
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}
