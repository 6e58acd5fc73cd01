namespace Engine;

public enum VideoSource
{
    VideoClip,
    Url,
}
