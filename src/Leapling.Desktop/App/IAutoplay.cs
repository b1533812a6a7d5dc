namespace Leapling.Desktop;

/// <summary>A player that plays through the pointer: it feeds input before each frame and finishes clicks after it.</summary>
public interface IAutoplay
{
    void BeforeFrame();
    void AfterFrame();
    /// <summary>What it counted itself, asked for by name ("best", "deaths", "runs"); null when it keeps no such count.</summary>
    int? Read(string name);
}
