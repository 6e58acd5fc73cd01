using Brivanta.AdSpace;
using Engine;

namespace Gameplay;

/// <summary>
/// Gives the ad space on this object its quad right away. Image ads fit the quad themselves when
/// they arrive; animated ads play on whatever mesh the space already has, so an animated space
/// placed in a scene needs its quad from the start.
/// </summary>
public sealed class AdSpaceQuad : ScriptComponent
{
    protected override void OnCreate()
    {
        var space = GetComponent<BrivantaSpace>();
        if (space is null)
        {
            Log.Warning("AdSpaceQuad: no ad space on this object", this);
            return;
        }

        space.ApplyRatioMesh();
    }
}
