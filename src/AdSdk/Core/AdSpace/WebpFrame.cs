using Engine;

namespace Brivanta.AdSpace;

/// <summary>One decoded animation frame: its texture and when it ends, in ms from the animation's start.</summary>
internal readonly record struct WebpFrame(Texture2D Texture, int EndTimeMs);
