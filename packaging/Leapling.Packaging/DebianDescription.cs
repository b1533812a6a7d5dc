namespace Leapling.Packaging;

/// <summary>The Description field of the Debian package, from the AppStream summary and description.</summary>
public static class DebianDescription
{
    public static string Write(Metainfo meta)
    {
        // The package's one-line synopsis starts with no article, and paragraphs are parted by " ." lines.
        var synopsis = meta.Summary;
        foreach (var article in new[] { "A ", "An ", "The " })
            if (synopsis.StartsWith(article, StringComparison.Ordinal)) synopsis = synopsis[article.Length..];
        var body = string.Join(" .\n", meta.Description.Select(p => DebianChangelog.Wrap(p, " ", " ")));
        return "Description: " + synopsis + "\n" + body;
    }
}
