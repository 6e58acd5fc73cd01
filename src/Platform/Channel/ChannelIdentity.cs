using Engine;

namespace Platform.Channel;

/// <summary>
/// The logged-in player as the distribution channel knows them: user id, name, extra parameter
/// and the channel's name. Written by the launcher's channel front after a login, read by the
/// services that report the player (cloud player data), which sit below the launcher.
/// </summary>
public static class ChannelIdentity
{
    static ChannelIdentity()
    {
        EngineLoop.WorldReset += () => UserId = UserName = Parameter = Channel = "";
    }

    public static string UserId { get; set; } = "";

    public static string UserName { get; set; } = "";

    public static string Parameter { get; set; } = "";

    public static string Channel { get; set; } = "";
}
