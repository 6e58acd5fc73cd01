namespace Engine;

/// <summary>A value in a scene document that does not fit the field it is meant for.</summary>
internal sealed class SceneValueException : Exception
{
    public SceneValueException(string message) : base(message)
    {
    }
}
