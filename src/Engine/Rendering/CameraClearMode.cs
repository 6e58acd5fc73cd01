namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Colour and depth, to the camera's background colour.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    DepthOnly,

    Nothing,
}
