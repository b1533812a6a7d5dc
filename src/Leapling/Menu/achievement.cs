#pragma warning disable CS8981 // lower-case behaviour names are how the scene data refers to them
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Menu;

/// <summary>Lights the badge of every tier ever reached. Children 1 to 6 of its object are the badges of tiers 1 to 6.</summary>
public class achievement : Behaviour
{
    protected override void OnStart()
    {
        var o = Object;
        for (int k = 1; k <= Records.Tiers && k < o.ChildCount; k++)
        {
            // Only the game's own 1 counts; anything else in the store leaves the badge dark.
            if (Store.GetInt(Records.Unlock(k)) != 1) continue;
            var img = o.GetChild(k).GetComponent<UiImage>();
            if (img is not null) img.Color = Color.White;
        }
    }
}
