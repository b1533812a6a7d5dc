using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// A kept run that no longer plays as it was recorded (the game has changed since it was made) shows, from the frame
/// where it drifted, a run that never happened. The window says so once, over the game, and offers to stop: Stop and close
/// ends the game, Keep watching (or Escape) puts the offer away. Enter stops. While it is up, the mouse
/// and the keys are the offer's, so a click on it does not also press what lies beneath.
/// </summary>
public sealed class DriftOffer
{
    public const string Title = "This replay no longer plays as it was recorded";
    public const string Detail = "The game has changed since it was made: what follows did not happen.";
    public const string StopLabel = "Stop and close", KeepLabel = "Keep watching";

    bool offered;
    bool pressedOnStop, pressedOnKeep;

    /// <summary>True while the offer is on screen.</summary>
    public bool Open { get; private set; }

    /// <summary>True once the player chose to stop.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Opens the offer the first time the watched run is seen to drift; never again after that.</summary>
    public void Observe(int driftFrame)
    {
        if (offered || driftFrame <= 0) return;
        offered = true;
        Open = true;
    }

    readonly record struct Layout(float Scale, Rectangle Card, Rectangle Stop, Rectangle Keep);

    static Layout LayoutFor(int width, int height)
    {
        float s = Math.Clamp(height / 720f, 0.75f, 2.5f);
        float w = MathF.Min(width - 16, 760 * s), h = 170 * s;
        var card = new Rectangle((width - w) / 2, 24 * s, w, h);
        float bw = 220 * s, bh = 52 * s, gap = 24 * s, by = card.Y + h - bh - 18 * s;
        var stop = new Rectangle(width / 2f - gap / 2 - bw, by, bw, bh);
        var keep = new Rectangle(width / 2f + gap / 2, by, bw, bh);
        return new Layout(s, card, stop, keep);
    }

    /// <summary>The player's answer, from the mouse (window pixels, from the top) and the keys of this frame.</summary>
    public void Answer(Vector2 mouse, bool down, bool up, bool enter, bool escape, int width, int height)
    {
        if (!Open) return;
        var l = LayoutFor(width, height);
        if (enter) { Close(stopped: true); return; }
        if (escape) { Close(stopped: false); return; }
        if (down)
        {
            pressedOnStop = Raylib.CheckCollisionPointRec(mouse, l.Stop);
            pressedOnKeep = Raylib.CheckCollisionPointRec(mouse, l.Keep);
        }
        if (!up) return;
        if (pressedOnStop && Raylib.CheckCollisionPointRec(mouse, l.Stop)) Close(stopped: true);
        else if (pressedOnKeep && Raylib.CheckCollisionPointRec(mouse, l.Keep)) Close(stopped: false);
        pressedOnStop = pressedOnKeep = false;
    }

    void Close(bool stopped)
    {
        Open = false;
        Stopped = stopped;
    }

    public void Draw(Font font, int width, int height)
    {
        if (!Open) return;
        var l = LayoutFor(width, height);
        Batch.Rect(l.Card.X, l.Card.Y, l.Card.Width, l.Card.Height, new Color32(24, 28, 48, 235));
        Batch.Rect(l.Stop.X, l.Stop.Y, l.Stop.Width, l.Stop.Height, new Color32(170, 40, 48, 255));
        Batch.Rect(l.Keep.X, l.Keep.Y, l.Keep.Width, l.Keep.Height, new Color32(70, 80, 110, 255));
        Batch.Flush();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        Centred(font, Title, 28 * l.Scale, l.Card.X + l.Card.Width / 2, l.Card.Y + 34 * l.Scale, white);
        Centred(font, Detail, 19 * l.Scale, l.Card.X + l.Card.Width / 2, l.Card.Y + 72 * l.Scale, new Raylib_cs.Color(210, 214, 230, 255));
        Centred(font, StopLabel, 22 * l.Scale, l.Stop.X + l.Stop.Width / 2, l.Stop.Y + l.Stop.Height / 2, white);
        Centred(font, KeepLabel, 22 * l.Scale, l.Keep.X + l.Keep.Width / 2, l.Keep.Y + l.Keep.Height / 2, white);
    }

    static void Centred(Font font, string text, float size, float cx, float cy, Raylib_cs.Color color)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 1);
        Raylib.DrawTextEx(font, text, new Vector2(cx - m.X / 2, cy - m.Y / 2), size, 1, color);
    }
}
