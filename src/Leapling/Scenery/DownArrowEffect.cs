using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Bobs a world arrow down and slightly right, 0.5 s each way.</summary>
public class DownArrowEffect : LoopingTween
{
    public DownArrowEffect() { motion = Motion.Move; to = new(0.1f, -0.2f); ease = Ease.OutSine; }
}
