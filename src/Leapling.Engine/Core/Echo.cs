using System.Text;

namespace Leapling.Engine;

/// <summary>
/// Text from outside (a command line, a file) as it is shown back in a message: short, and unable to steer the
/// terminal it is printed to. A value of ten thousand characters would otherwise fill the screen to say that it is
/// wrong, and an escape sequence in it would be obeyed by the terminal instead of shown.
/// </summary>
public static class Echo
{
    /// <summary>About this many characters of a value are shown; the rest is left out and marked "…".</summary>
    public const int Shown = 40;

    /// <summary>
    /// A path is shown whole, as it is the one thing that says which file is meant, unless it is longer than any
    /// path a system takes (so it names no file); its control characters are shown as escapes all the same.
    /// </summary>
    public static string Path(string path) => Of(path, MaxPath);

    /// <summary>The longest path Linux takes, in bytes; no real path has more characters.</summary>
    public const int MaxPath = 4096;

    public static string Of(string value, int max = Shown)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(Math.Min(value.Length, max) + 8);
        int shown = 0;
        for (int i = 0; i < value.Length; i++)
        {
            if (shown >= max) return sb.Append('…').ToString();
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                sb.Append(c).Append(value[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else sb.Append(c);
            shown++;
        }
        return sb.ToString();
    }
}
