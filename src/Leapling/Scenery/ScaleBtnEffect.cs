namespace Leapling.Scenery;

/// <summary>A breathing button: shrinks to 75 % and back, half a second each way.</summary>
public class ScaleBtnEffect : LoopingTween
{
    public ScaleBtnEffect() { motion = Motion.Scale; to = new(0.75f, 0.75f); }
}
