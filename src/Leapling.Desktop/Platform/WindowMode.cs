using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Fullscreen for the settings and F11, and the window's placement as it was last seen as a window: fullscreen
/// covers the screen, so the place and size to come back to (and to remember) are the ones from before.
/// </summary>
public sealed class WindowMode : IWindowMode
{
    WindowPlacement windowed;

    public WindowMode(WindowPlacement start) { windowed = start with { Fullscreen = false }; }

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value) Observe();
            // Borderless on the current screen: no video mode change, and the engine just sees a bigger screen.
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Once a frame: the window's place and size while it is an ordinary, visible window.</summary>
    public void Observe()
    {
        if (Fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.MaximizedWindow)) return;
        var at = Raylib.GetWindowPosition();
        // The drawn size is the window's in the window system's pixels, scaled display or not.
        windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), false);
    }

    /// <summary>What to remember for the next launch.</summary>
    public WindowPlacement Placement => windowed with { Fullscreen = Fullscreen };

    /// <summary>The screens as the window system has them now, the primary first.</summary>
    public static List<ScreenArea> Screens()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
