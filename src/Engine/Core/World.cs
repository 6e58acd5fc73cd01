namespace Engine;

/// <summary>The engine's process-wide world: every live scene object and the frame bookkeeping.</summary>
internal static partial class World
{
    internal static void ScheduleDestroy(EngineObject obj, float delaySeconds) => obj.DestroyNow();
}
