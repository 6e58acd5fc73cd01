using Engine;

namespace EngineTestsModule;

/// <summary>A component that exists only in this module, so a scene can name it only once the module is loaded.</summary>
public sealed class LateLoadedCounter : ScriptComponent
{
    public int start;
    public static int Created;

    protected override void OnCreate() => Created++;
}
