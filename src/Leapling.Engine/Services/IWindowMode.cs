namespace Leapling.Engine;

/// <summary>The window around the game, as far as a setting can change it; the host fills it where there is one.</summary>
public interface IWindowMode
{
    /// <summary>Whether the window covers its screen. The host remembers it with the window's place and size.</summary>
    bool Fullscreen { get; set; }
}
