namespace Engine;

/// <summary>The component's callbacks also run when the engine is not playing (editor-style tools and tests).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhenNotPlayingAttribute : Attribute
{
}
