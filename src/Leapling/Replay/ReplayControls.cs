using Leapling.Engine;

namespace Leapling.Replay;

/// <summary>
/// The controls shown while a kept run plays: a label, a speed toggle between normal and double speed, and a skip
/// to the run's end (Escape does the same), which then shows how far through the run it has got. They answer the player's own pointer, never the recording's, and catch
/// nothing the recording could press; once the run has played out they go away and the game-over panel is live.
/// </summary>
public class ReplayControls : Behaviour
{
    public SceneObject? root;
    public UiGraphic? speedButton;
    public UiText? speedLabel;
    public UiGraphic? skipButton;
    /// <summary>The skip button's label: "Skip", and while the rest of the run is run through, how far it has got.</summary>
    public UiText? skipLabel;

    public const float FastSpeed = 2f;

    UiGraphic? pressed;

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        var playback = Engine.Playback;
        if (playback is null || Replays.Watching is null)
        {
            root?.SetActive(false);
            return;
        }
        root?.SetActive(true);
        var live = Engine.LiveInput;
        if (live.WentDown(0)) pressed = Under(live.Position);
        if (live.WentUp(0))
        {
            var released = Under(live.Position);
            if (released is not null && released == pressed)
            {
                if (released == speedButton) ToggleSpeed(playback);
                else if (released == skipButton) playback.SkipToEnd();
            }
            pressed = null;
        }
        if (live.BackHeld) playback.SkipToEnd();
        if (playback.Skipping) ShowProgress(playback);
    }

    /// <summary>Skipping runs the rest of the run as fast as it goes, drawn now and then: how far it has got.</summary>
    void ShowProgress(Playback playback)
    {
        if (skipLabel is null) return;
        int percent = (int)(100L * playback.FramesPlayed / Math.Max(1, playback.Recording.FrameCount));
        Span<char> text = stackalloc char[4];
        percent.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        text[n++] = '%';
        skipLabel.SetText(text[..n]);
    }

    UiGraphic? Under(System.Numerics.Vector2 p)
    {
        if (speedButton is { IsActiveAndEnabled: true } s && s.Contains(p)) return s;
        if (skipButton is { IsActiveAndEnabled: true } k && k.Contains(p)) return k;
        return null;
    }

    /// <summary>Normal speed and double speed, in turn.</summary>
    public void ToggleSpeed(Playback playback)
    {
        playback.Speed = playback.Speed > 1f ? 1f : FastSpeed;
        Refresh();
    }

    void Refresh()
    {
        if (speedLabel is null) return;
        bool fast = Engine.Playback is { Speed: > 1f };
        // The label says what a press gives: the other speed.
        speedLabel.Text = fast ? "1×" : "2×";
    }
}
