namespace Engine;

/// <summary>A value a routine can hand back: the routine resumes once <see cref="KeepWaiting"/> is false (checked once per frame).</summary>
public interface IWaitInstruction
{
    bool KeepWaiting { get; }
}
