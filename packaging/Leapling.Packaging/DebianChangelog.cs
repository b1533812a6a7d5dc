/*
 * Writes one changelog entry per release in the order of meta.Releases, which Metainfo.Parse has
 * checked is newest first, with Wrap folding each note into an indented bullet.
 */
using System.Globalization;
using System.Text;

namespace Leapling.Packaging;

/// <summary>The Debian package's changelog, one entry a release, written from the releases in the AppStream file.</summary>
public static class DebianChangelog
{
    public static string Write(Metainfo meta, string package, string maintainer)
    {
        var s = new StringBuilder();
        foreach (var r in meta.Releases)
        {
            s.Append(CultureInfo.InvariantCulture, $"{package} ({r.Version}) unstable; urgency=medium\n\n");
            foreach (var note in r.Notes.DefaultIfEmpty($"{meta.Name} {r.Version}."))
                s.Append(Wrap(note, "  * ", "    "));
            // A release has a day, not an hour: midday UTC stands for it.
            var when = r.Date.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
            // The +0000 is fixed text, which holds because the time was made as UTC.
            s.Append(CultureInfo.InvariantCulture, $"\n -- {maintainer}  {when.ToString("ddd, dd MMM yyyy HH:mm:ss", CultureInfo.InvariantCulture)} +0000\n\n");
        }
        // Drops the blank line after the last entry.
        return s.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>
    /// DebianDescription folds its paragraphs with this too, so a change here reaches both.
    /// </summary>
    internal static string Wrap(string text, string first, string rest)
    {
        var s = new StringBuilder();
        var line = new StringBuilder(first);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the space added after each word and trimmed later, so lines reach 78
            // characters at most. A longer word stays whole on its own line.
            if (line.Length + word.Length + 1 > 79 && line.Length > first.Length)
            {
                s.Append(line.ToString().TrimEnd()).Append('\n');
                line.Clear().Append(rest);
            }
            line.Append(word).Append(' ');
        }
        return s.Append(line.ToString().TrimEnd()).Append('\n').ToString();
    }
}
