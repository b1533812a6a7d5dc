using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// The state a run's outcome is judged by: where the character and every platform stand, the score, and the
/// physics world's own state (every body's place and velocity, the contacts), so a drift shows in the step it
/// begins rather than once it has moved something far enough to see. Two runs that hash alike at every frame played
/// alike. Reading it allocates nothing, so it can be taken every frame.
/// </summary>
public static class RunHash
{
    const uint Offset = 2166136261u, Prime = 16777619u;

    public static uint Compute()
    {
        uint h = Offset;
        var gm = GameManager.instance;
        if (!Component.InLoadedScene(gm)) return h;
        if (Player.instance is { } player && Component.InLoadedScene(player))
        {
            var p = player.Object.Position;
            h = Mix(h, p.X); h = Mix(h, p.Y);
            h = Mix(h, player.Object.ActiveSelf ? 1u : 0u);
        }
        var platforms = gm!.PlatformList;
        for (int i = 0; i < platforms.Count; i++)
        {
            if (platforms[i].platformTransform is not { } t) continue;
            var p = t.Position;
            h = Mix(h, p.X); h = Mix(h, p.Y);
        }
        h = Mix(h, (uint)gm.score);
        h = Mix(h, Runtime.Current.Physics.StateHash());
        return h;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static uint Mix(uint h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    // The four bytes, low first, written out: this runs for every platform of every recorded frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static uint Mix(uint h, uint v)
    {
        h = (h ^ (v & 0xFF)) * Prime;
        h = (h ^ ((v >> 8) & 0xFF)) * Prime;
        h = (h ^ ((v >> 16) & 0xFF)) * Prime;
        return (h ^ (v >> 24)) * Prime;
    }
}
