namespace Leapling.Desktop;

/// <summary>
/// Room for rectangles in a larger one, found as they come: each goes as low as it can, along the skyline (the top
/// edge of what is placed so far, as runs left to right), and of equal heights on the narrowest run, which leaves
/// the fewest gaps for pictures that come in no particular order.
/// </summary>
public sealed class Skyline
{
    readonly int width, height;
    readonly List<(int X, int Y, int Width)> runs;

    public Skyline(int width, int height)
    {
        this.width = width; this.height = height;
        runs = new() { (0, 0, width) };
    }

    /// <summary>Places a w by h rectangle; <paramref name="x"/>, <paramref name="y"/> is its corner. False where none fits.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int best = -1, bestTop = int.MaxValue, bestWidth = int.MaxValue;
        for (int i = 0; i < runs.Count; i++)
        {
            int top = Fit(i, w, h);
            if (top < 0) continue;
            if (top + h < bestTop || top + h == bestTop && runs[i].Width < bestWidth)
            {
                best = i; bestTop = top + h; bestWidth = runs[i].Width;
            }
        }
        x = y = 0;
        if (best < 0) return false;
        x = runs[best].X;
        y = bestTop - h;
        Insert(best, x, bestTop, w);
        return true;
    }

    /// <summary>The lowest place a w by h rectangle can sit with its left edge at run i; −1 where it does not fit.</summary>
    int Fit(int i, int w, int h)
    {
        int x = runs[i].X;
        if (w <= 0 || h <= 0 || x + w > width) return -1;
        int top = 0, left = w;
        for (int j = i; left > 0; j++)
        {
            if (j == runs.Count) return -1;
            top = Math.Max(top, runs[j].Y);
            if (top + h > height) return -1;
            left -= runs[j].Width;
        }
        return top;
    }

    void Insert(int at, int x, int y, int w)
    {
        runs.Insert(at, (x, y, w));
        // The runs the new one covers shrink from the left or go.
        for (int i = at + 1; i < runs.Count;)
        {
            var run = runs[i];
            int end = x + w;
            if (run.X >= end) break;
            int cut = end - run.X;
            if (cut >= run.Width) { runs.RemoveAt(i); continue; }
            runs[i] = (run.X + cut, run.Y, run.Width - cut);
            break;
        }
        for (int i = 0; i + 1 < runs.Count;)
        {
            if (runs[i].Y == runs[i + 1].Y)
            {
                runs[i] = (runs[i].X, runs[i].Y, runs[i].Width + runs[i + 1].Width);
                runs.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}
