namespace Leapling.Desktop;

/// <summary>
/// When the window draws. A game no one is playing costs almost nothing: while nobody can see the window
/// (minimised, hidden, covered), or while the game only waits for the player (a menu, a paused run) and the
/// player has touched nothing for <see cref="After"/> seconds, the game goes on at its full rate (sound, timers,
/// whatever moves) but only every <see cref="Every"/> seconds is a frame drawn and shown. Any touch of the mouse,
/// the keys or a pad draws again at once.
/// </summary>
public sealed class Resting
{
    /// <summary>Seconds untouched before a waiting game rests.</summary>
    public const double After = 2;

    /// <summary>Seconds between the frames drawn while resting. A drawn frame of play costs a software driver about
    /// 30 ms of processor time, so one a second keeps a paused run under a twentieth of one core; the first touch
    /// draws at once anyway.</summary>
    public const double Every = 1.0;

    double untouched, sinceDrawn = double.MaxValue;

    /// <summary>True while the frames are being left undrawn, for the log.</summary>
    public bool Now { get; private set; }

    /// <summary>
    /// Whether to draw this frame, given the time since the last, what the devices did, whether the window can be
    /// seen and whether the game only waits. A frame that must be drawn (the last, one a capture waits for) is
    /// drawn whatever this says.
    /// </summary>
    public bool Draw(double dt, bool touched, bool seen, bool waiting)
    {
        untouched = touched ? 0 : untouched + dt;
        sinceDrawn += dt;
        Now = !seen || waiting && untouched >= After;
        return !Now || sinceDrawn >= Every;
    }

    /// <summary>The frame was drawn after all.</summary>
    public void Drawn() => sinceDrawn = 0;
}
