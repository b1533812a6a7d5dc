using System.Numerics;

namespace Leapling.Engine;

/// <summary>A begun contact or an entered trigger, queued during the step for the behaviours of one side.</summary>
internal readonly struct PhysicsEvent(BoxCollider2D self, BoxCollider2D other, Vector2 normal, bool trigger)
{
    public readonly BoxCollider2D Self = self, Other = other;
    public readonly Vector2 Normal = normal;
    public readonly bool Trigger = trigger;
}
