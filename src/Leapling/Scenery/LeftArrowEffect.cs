using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Nudges a world arrow 0.2 units to the right and back; meant for arrows in the world, not on a canvas.</summary>
public class LeftArrowEffect : LoopingTween
{
    public LeftArrowEffect() { motion = Motion.Move; to = new(0.2f, 0); ease = Ease.OutSine; }
}
