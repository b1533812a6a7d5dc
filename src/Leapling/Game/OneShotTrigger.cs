using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// Closes its trigger once the character has entered it, so the trigger's request is made once: a character that
/// is put back inside it after a continue, or that jumps back across it, does not make it again.
/// </summary>
[Reusable]
public class OneShotTrigger : Behaviour
{
    protected override void OnTriggerEntered(BoxCollider2D other)
    {
        if (other.Object.Tag != "Player") return;
        var own = GetComponent<BoxCollider2D>();
        if (own is not null) own.Enabled = false;
    }
}
