using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Leapling.Packaging;

/// <summary>
/// The leapling(6) manual page, in the man macros, from the program's help table and the AppStream file: the
/// options, keys, exit codes, files and environment exactly as --help gives them, the game described and dated as
/// software centres show it.
/// </summary>
public static partial class ManualPage
{
    [GeneratedRegex(@"\[(?<option>--?[\w-]+)(?: (?<value>[^\]]+))?\]")]
    private static partial Regex SynopsisOption();

    [GeneratedRegex(@"(?<![\w-])--?[A-Za-z][\w-]*")]
    private static partial Regex OptionWord();

    public static string Write(HelpTable help, Metainfo meta)
    {
        var s = new StringBuilder();
        var release = meta.Newest;
        s.Append(".\\\" Written from leapling --help and the AppStream file by packaging/Leapling.Packaging.\n");
        s.Append(CultureInfo.InvariantCulture, $".TH LEAPLING 6 {release.Date:yyyy-MM-dd} \"{meta.Name} {release.Version}\" \"Games\"\n");
        s.Append(".SH NAME\n");
        s.Append("leapling \\- ").Append(Text(char.ToLowerInvariant(meta.Summary[0]) + meta.Summary[1..])).Append('\n');

        s.Append(".SH SYNOPSIS\n.B leapling\n");
        foreach (Match m in SynopsisOption().Matches(help.Synopsis))
            s.Append("[\\fB\\%").Append(Escape(m.Groups["option"].Value)).Append("\\fR")
             .Append(m.Groups["value"].Success ? " \\fI" + Escape(m.Groups["value"].Value) + "\\fR" : "").Append("]\n");

        s.Append(".SH DESCRIPTION\n");
        s.Append(string.Join(".PP\n", meta.Description.Select(p => Text(p) + "\n")));

        s.Append(".SH OPTIONS\n");
        foreach (var o in help.Options)
        {
            var parts = o.Term.Split(' ', 2);
            s.Append(".TP\n\\fB").Append(Escape(parts[0])).Append("\\fR").Append(parts.Length > 1 ? " \\fI" + Escape(parts[1]) + "\\fR" : "").Append('\n');
            s.Append(Text(o.Text)).Append('\n');
        }

        foreach (var section in help.Sections)
        {
            s.Append(".SH ").Append(Heading(section.Title)).Append('\n');
            if (section.Text is not null) s.Append(Text(section.Text)).Append('\n');
            if (section.Note is not null) s.Append(Text(char.ToUpperInvariant(section.Note[0]) + section.Note[1..] + ".")).Append('\n');
            // File names in italics, everything else named (codes, variables) in bold, as manual pages do.
            string font = section.Title == "Files" ? "I" : "B";
            foreach (var e in section.Entries)
                s.Append(".TP\n\\f").Append(font).Append(Escape(e.Term)).Append("\\fR\n").Append(Text(e.Text)).Append('\n');
        }
        return s.ToString();
    }

    static string Heading(string title) => title switch
    {
        "Exit codes" => "\"EXIT STATUS\"",
        _ => title.Contains(' ') ? "\"" + title.ToUpperInvariant() + "\"" : title.ToUpperInvariant(),
    };

    // A line of running text: backslashes escaped, options with real minus signs, and never read as a request.
    static string Text(string s)
    {
        var t = OptionWord().Replace(s.Replace("\\", "\\e", StringComparison.Ordinal), m => m.Value.Replace("-", "\\-", StringComparison.Ordinal));
        return t.StartsWith('.') || t.StartsWith('\'') ? "\\&" + t : t;
    }

    static string Escape(string s) => s.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
}
