namespace Engine;

public enum VideoAudioOutputMode
{
    None,
    Direct,
}
