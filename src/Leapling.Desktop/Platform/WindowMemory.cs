using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>A screen's place on the desktop, in window-system pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>Where the window stood and how big it was while it was a window, and whether it covered its screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>
/// The window remembered between launches, in the save under the window's own keys, beside the game's records and
/// never in place of them. A place on a screen that is no longer there (a monitor unplugged) is not restored: the
/// window opens centred on the primary screen instead.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "WindowFullscreen";

    /// <summary>How much of the window must lie on one screen to count as on it: enough to take hold of.</summary>
    public const int Grip = 64;

    public static WindowPlacement? Read(KeyValueStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey) || !store.HasKey(XKey) || !store.HasKey(YKey)) return null;
        return new WindowPlacement(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey),
            store.GetInt(FullscreenKey) == 1);
    }

    public static void Write(KeyValueStore store, WindowPlacement p)
    {
        store.SetInt(XKey, p.X);
        store.SetInt(YKey, p.Y);
        store.SetInt(WidthKey, p.Width);
        store.SetInt(HeightKey, p.Height);
        store.SetInt(FullscreenKey, p.Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// Where to open: the saved placement if a good part of it lies on one of <paramref name="screens"/>, its size
    /// kept within that screen; otherwise the saved (or default) size centred on the primary screen, the first.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement? saved, IReadOnlyList<ScreenArea> screens, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        var primary = screens.Count > 0 ? screens[0] : new ScreenArea(0, 0, defaultWidth, defaultHeight);
        int w = saved?.Width ?? defaultWidth, h = saved?.Height ?? defaultHeight;
        bool full = saved?.Fullscreen ?? false;
        if (saved is { } s)
        {
            foreach (var screen in screens)
            {
                if (Overlap(s.X, s.Width, screen.X, screen.Width) < Grip || Overlap(s.Y, s.Height, screen.Y, screen.Height) < Grip) continue;
                // The title bar must stay reachable: the top edge is kept on the screen the window is on.
                var size = Fit(w, h, screen, minWidth, minHeight);
                int x = Math.Clamp(s.X, screen.X - size.W + Grip, screen.X + screen.Width - Grip);
                int y = Math.Clamp(s.Y, screen.Y, screen.Y + screen.Height - Grip);
                return new WindowPlacement(x, y, size.W, size.H, full);
            }
        }
        var fit = Fit(w, h, primary, minWidth, minHeight);
        return new WindowPlacement(primary.X + (primary.Width - fit.W) / 2, primary.Y + (primary.Height - fit.H) / 2, fit.W, fit.H, full);
    }

    static (int W, int H) Fit(int w, int h, ScreenArea screen, int minWidth, int minHeight)
    {
        // A saved size bigger than the screen (or nonsense from a damaged save) is brought within it.
        w = Math.Clamp(w, minWidth, Math.Max(minWidth, screen.Width));
        h = Math.Clamp(h, minHeight, Math.Max(minHeight, screen.Height));
        return (w, h);
    }

    static int Overlap(int a, int aLength, int b, int bLength) =>
        Math.Min(a + aLength, b + bLength) - Math.Max(a, b);
}
