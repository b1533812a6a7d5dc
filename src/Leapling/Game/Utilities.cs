using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Game;

/// <summary>The text styles a designer label can take.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Static helpers the whole game shares. Every sound effect goes through <see cref="PlaySFX"/> so the menu's sound
/// switch silences the game from one place.
/// </summary>
public static class Utilities
{
    /// <summary>Plays a clip on a source from its start; a source plays one clip at a time, so this cuts the last one.</summary>
    public static void PlaySFX(AudioSource? source, AudioClip? clip, float volume, bool loop)
    {
        if (GameSwitches.SoundOff) return;
        if (source is null) return;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>
    /// Shuffles in place in three bands: positions 0-14 among themselves, 15-24 through positions 16 and 17 only,
    /// and 25 onward among themselves. The order the chain fills its lists in therefore decides which platforms can
    /// open a run. A shorter list shuffles whatever of the bands it has.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(Runtime.Current.Random);

    /// <summary>The same shuffle drawing from a generator of its own.</summary>
    public static void Shuffle<T>(this IList<T> list, SharedRandom rnd)
    {
        int n = list.Count;

        int band1End = Math.Min(15, n);
        for (int i = 0; i < band1End; i++) Swap(list, i, rnd.Range(i, band1End));

        int band2End = Math.Min(25, n);
        int pickEnd = Math.Min(18, n);
        if (pickEnd > 16)
            for (int i = 15; i < band2End; i++) Swap(list, i, rnd.Range(16, pickEnd));

        for (int i = 25; i < n; i++) Swap(list, i, rnd.Range(i, n));
    }

    static void Swap<T>(IList<T> list, int i, int j)
    {
        var kept = list[i];
        list[i] = list[j];
        list[j] = kept;
    }

    /// <summary>Stores a boolean as 1 or 0; the store is not flushed.</summary>
    public static void SetBool(string name, bool booleanValue) => StoredFlags.Set(name, booleanValue);

    /// <summary>True only for a stored 1; anything else, or no key, reads as false.</summary>
    public static bool GetBool(string name) => StoredFlags.Get(name);

    // Level-editor marks. The game has no level editor of its own yet, so while it runs these draw nothing.

    public static void SceneLabel(Vector3 position, Vector2 Offset, float distance, float RectSizeX, float RectSizeY,
        string text, int TextSize, FontStyle fontStyle, Color color) { }

    public static void DrawRadius(Vector3 position, float centerRadius, Color centerColor, float innerRadius, Color innerColor) { }

    public static void DrawDot(Vector3 position, float radius, Color color) { }
}
