using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen this frame; positions in pixels, bottom-left origin.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);
