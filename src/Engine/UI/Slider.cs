namespace Engine;

/// <summary>A horizontal bar filled to <see cref="Value"/> (0 to 1).</summary>
public sealed class Slider : Component
{
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }
}
