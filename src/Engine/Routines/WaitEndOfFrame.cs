namespace Engine;

/// <summary>Resumes the routine at the end of the current frame, after rendering and UI.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
