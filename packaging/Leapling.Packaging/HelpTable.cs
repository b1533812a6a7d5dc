using System.Text.RegularExpressions;

namespace Leapling.Packaging;

/// <summary>One line of a table in the help: an option, an exit code, a file or a variable, and what it means.</summary>
public sealed record HelpEntry(string Term, string Text);

/// <summary>
/// A titled part of the help after the options: either a line of text ("Keys: ...") or a table of entries, with
/// what the title says in brackets as a note ("Files (in the data folder ...):").
/// </summary>
public sealed record HelpSection(string Title, string? Note, string? Text, IReadOnlyList<HelpEntry> Entries);

/// <summary>
/// The program's --help read back as the table it is written as, so the manual page is made from the very text the
/// program prints. Anything in a shape this does not know is refused, rather than left out of the page.
/// </summary>
public sealed partial record HelpTable(string Synopsis, IReadOnlyList<HelpEntry> Options, IReadOnlyList<HelpSection> Sections)
{
    [GeneratedRegex(@"^  (?<term>\S(?:.*?\S)?) {2,}(?<text>\S.*)$")]
    private static partial Regex EntryLine();

    [GeneratedRegex(@"^(?<title>[A-Z][\w ]*): (?<text>\S.*)$")]
    private static partial Regex TextTitle();

    [GeneratedRegex(@"^(?<title>[A-Z][^(]*?)(?: \((?<note>.+)\))?:$")]
    private static partial Regex TableTitle();

    public static HelpTable Parse(string help)
    {
        var lines = help.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        if (!lines[0].StartsWith("usage: ", StringComparison.Ordinal)) throw new FormatException("the help does not start with \"usage: \"");
        var blocks = new List<List<string>>();
        foreach (var line in lines.Skip(1))
        {
            if (line.Trim().Length == 0) { if (blocks.Count == 0 || blocks[^1].Count > 0) blocks.Add([]); continue; }
            if (blocks.Count == 0) blocks.Add([]);
            blocks[^1].Add(line.TrimEnd());
        }
        blocks.RemoveAll(b => b.Count == 0);

        IReadOnlyList<HelpEntry>? options = null;
        var sections = new List<HelpSection>();
        foreach (var block in blocks)
        {
            if (block[0].StartsWith(' '))
            {
                if (options is not null || sections.Count > 0) throw new FormatException($"a table with no title: \"{block[0].Trim()}\"");
                options = Entries(block);
                continue;
            }
            if (block.All(l => !l.StartsWith(' ')) && TextTitle().Match(block[0]) is { Success: true } inline)
            {
                sections.Add(new HelpSection(inline.Groups["title"].Value, null, string.Join(' ', [inline.Groups["text"].Value, .. block.Skip(1)]), []));
                continue;
            }
            int end = block.FindIndex(l => !l.StartsWith(' ') && l.EndsWith(':'));
            if (end < 0 || block.Take(end).Any(l => l.StartsWith(' '))) throw new FormatException($"a part of the help with no title ending in ':': \"{block[0]}\"");
            var title = TableTitle().Match(string.Join(' ', block.Take(end + 1)));
            if (!title.Success) throw new FormatException($"a title the manual page cannot use: \"{block[0]}\"");
            sections.Add(new HelpSection(title.Groups["title"].Value, title.Groups["note"].Success ? title.Groups["note"].Value : null, null, Entries(block.Skip(end + 1).ToList())));
        }
        return new HelpTable(lines[0]["usage: ".Length..], options ?? throw new FormatException("the help lists no options"), sections);
    }

    // Entry lines start two spaces in; a line further in goes on with the entry before it.
    static List<HelpEntry> Entries(List<string> lines)
    {
        var entries = new List<HelpEntry>();
        foreach (var line in lines)
        {
            if (line.StartsWith("   ", StringComparison.Ordinal) && entries.Count > 0)
            {
                entries[^1] = entries[^1] with { Text = entries[^1].Text + " " + line.Trim() };
                continue;
            }
            var m = EntryLine().Match(line);
            if (!m.Success) throw new FormatException($"not a line of a table (two spaces, the term, two spaces, its meaning): \"{line}\"");
            entries.Add(new HelpEntry(m.Groups["term"].Value, m.Groups["text"].Value));
        }
        if (entries.Count == 0) throw new FormatException("a table with no lines");
        return entries;
    }
}
