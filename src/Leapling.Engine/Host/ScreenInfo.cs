namespace Leapling.Engine;

/// <summary>
/// The screen in pixels; the host writes it, the camera and the UI read it. While a recording plays back the game's
/// screen keeps the recorded size and the host's window size is kept apart, for the host to scale the picture.
/// </summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = WindowWidth = Math.Max(1, width);
        Height = WindowHeight = Math.Max(1, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>The host's window, which is the game's screen except during a playback.</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>True while the size follows a recording instead of the host.</summary>
    public bool FollowsRecording { get; private set; }

    /// <summary>Bumped on every size change, so layouts know to redo themselves.</summary>
    public int Version { get; private set; }

    internal Action<InputEvent>? Observer { get; set; }

    public void Resize(int width, int height)
    {
        WindowWidth = Math.Max(1, width); WindowHeight = Math.Max(1, height);
        if (!FollowsRecording) Set(WindowWidth, WindowHeight);
    }

    internal void ApplyRecorded(int width, int height) => Set(width, height);

    internal void FollowRecording(int width, int height)
    {
        FollowsRecording = true;
        Set(width, height);
    }

    internal void FollowHost()
    {
        FollowsRecording = false;
        Set(WindowWidth, WindowHeight);
    }

    void Set(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height; Version++;
        Observer?.Invoke(InputEvent.Resize(width, height));
    }
}
