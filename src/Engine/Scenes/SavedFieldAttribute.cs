namespace Engine;

/// <summary>A non-public field that scene documents set like a public one.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SavedFieldAttribute : Attribute
{
}
