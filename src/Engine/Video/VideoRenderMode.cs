namespace Engine;

public enum VideoRenderMode
{
    CameraFarPlane,
    CameraNearPlane,
    RenderTexture,
    MaterialOverride,
    ApiOnly,
}
