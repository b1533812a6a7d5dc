using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Lets a scenery copy that has served its time stand in for a new copy of a template: it takes over everything a
/// copy would have from the template (names, tags, active flags, placement inside the tree, the sprites' look, the
/// boxes and which parts are enabled), so the player cannot tell it from a fresh one, and nothing is allocated.
/// Only trees made of the parts known here are reused; anything else is copied as before.
/// </summary>
internal static class SceneryReuse
{
    /// <summary>Whether a used copy of <paramref name="template"/> can be made to look like a new one.</summary>
    public static bool Reusable(SceneObject template)
    {
        var parts = template.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is not (SpriteRenderer or BoxCollider2D or Game.OneShotTrigger)) return false;
        for (int i = 0; i < template.ChildCount; i++)
            if (!Reusable(template.GetChild(i))) return false;
        return true;
    }

    /// <summary>Whether <paramref name="copy"/> has the template's shape: the same parts in the same places.</summary>
    public static bool SameShape(SceneObject copy, SceneObject template)
    {
        if (copy.ChildCount != template.ChildCount || copy.Components.Count != template.Components.Count) return false;
        for (int i = 0; i < copy.Components.Count; i++)
            if (copy.Components[i].GetType() != template.Components[i].GetType()) return false;
        for (int i = 0; i < copy.ChildCount; i++)
            if (!SameShape(copy.GetChild(i), template.GetChild(i))) return false;
        return true;
    }

    /// <summary>
    /// Gives a copy of the same shape the template's state. The root's local placement is the template's too; the
    /// caller places it. Call it while the copy is out of play (under an inactive holder).
    /// </summary>
    public static void TakeOver(SceneObject copy, SceneObject template)
    {
        copy.Name = template.Name;
        copy.Tag = template.Tag;
        copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.LocalScale = template.LocalScale;
        copy.SetActive(template.ActiveSelf);
        var from = template.Components;
        var to = copy.Components;
        for (int i = 0; i < from.Count; i++)
        {
            switch (from[i], to[i])
            {
                case (SpriteRenderer a, SpriteRenderer b):
                    b.Sprite = a.Sprite;
                    b.Color = a.Color;
                    b.FlipX = a.FlipX;
                    b.FlipY = a.FlipY;
                    b.SortingOrder = a.SortingOrder;
                    break;
                case (BoxCollider2D a, BoxCollider2D b):
                    b.IsTrigger = a.IsTrigger;
                    b.Size = a.Size;
                    b.Offset = a.Offset;
                    break;
            }
            to[i].Enabled = from[i].Enabled;
        }
        for (int i = 0; i < template.ChildCount; i++) TakeOver(copy.GetChild(i), template.GetChild(i));
    }
}
