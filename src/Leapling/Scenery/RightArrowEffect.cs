using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Nudges an arrow on a canvas 20 units (20 pixels) to the right and back.</summary>
public class RightArrowEffect : LoopingTween
{
    public RightArrowEffect() { motion = Motion.MoveFromLocal; to = new(20f, 0); ease = Ease.OutSine; }
}
