namespace Engine;

/// <summary>Base for custom waits: override <see cref="KeepWaiting"/>.</summary>
public abstract class WaitInstruction : IWaitInstruction
{
    public abstract bool KeepWaiting { get; }
}
