using Leapling.Engine;

namespace Leapling.Game;

/// <summary>The zone below the platforms: the character falling into it ends the run.</summary>
public class CheckEnd : Behaviour
{
    protected override void OnTriggerEntered(BoxCollider2D c)
    {
        if (c.Object.Tag == "Player") GameManager.instance?.KillPlayer();
    }
}
