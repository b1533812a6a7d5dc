namespace Leapling.Scenery;

/// <summary>A gentle pulse: grows to 105 % and back, half a second each way.</summary>
public class ArrowEffect : LoopingTween
{
    public ArrowEffect() { motion = Motion.Scale; to = new(1.05f, 1.05f); }
}
