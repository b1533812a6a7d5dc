using System.Globalization;
using System.Xml.Linq;

namespace Leapling.Packaging;

/// <summary>A release of the game, newest first in the AppStream file.</summary>
public sealed record Release(string Version, DateOnly Date, IReadOnlyList<string> Notes);

/// <summary>What the packaging reads from the AppStream file: the words that describe the game, and its releases.</summary>
public sealed record Metainfo(string Id, string Name, string Summary, IReadOnlyList<string> Description, IReadOnlyList<Release> Releases)
{
    public static Metainfo Load(string path) => Parse(XDocument.Load(path));

    public static Metainfo Parse(XDocument doc)
    {
        var c = doc.Root ?? throw new FormatException("an empty AppStream file");
        string One(XElement parent, string name) =>
            parent.Elements(name).SingleOrDefault()?.Value.Trim() ?? throw new FormatException($"the AppStream file has no single <{name}>");
        var releases = c.Element("releases")?.Elements("release").Select(r => new Release(
            (string?)r.Attribute("version") ?? throw new FormatException("a release with no version"),
            DateOnly.ParseExact((string?)r.Attribute("date") ?? throw new FormatException("a release with no date"), "yyyy-MM-dd", CultureInfo.InvariantCulture),
            r.Element("description") is { } d ? Paragraphs(d) : [])).ToList() ?? [];
        if (releases.Count == 0) throw new FormatException("the AppStream file lists no releases");
        for (int i = 1; i < releases.Count; i++)
            if (releases[i].Date > releases[i - 1].Date) throw new FormatException($"the releases are not newest first ({releases[i].Version} after {releases[i - 1].Version})");
        return new Metainfo(One(c, "id"), One(c, "name"), One(c, "summary"),
            Paragraphs(c.Element("description") ?? throw new FormatException("the AppStream file has no <description>")), releases);
    }

    public Release Newest => Releases[0];

    // Only paragraphs, each as one line of text: any other markup would be lost on the way to a manual page.
    static List<string> Paragraphs(XElement description) => description.Elements().Select(e => e.Name.LocalName == "p"
        ? string.Join(' ', e.Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        : throw new FormatException($"<{e.Name.LocalName}> in a description: only <p> is used")).ToList();
}
