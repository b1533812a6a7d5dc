namespace Leapling.Scenery;

/// <summary>Wiggles a button between +8° and −8° at 50 degrees a second.</summary>
public class ButtonEffect : LoopingTween
{
    public ButtonEffect() { motion = Motion.Swing; to = new(8f, 0); seconds = 50f; }
}
