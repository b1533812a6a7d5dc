using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Xml.Linq;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Writes THIRD-PARTY-NOTICES.txt for a published program from what the publish actually ships: every file or
/// pack folder handed in is traced to the NuGet package it came from, and each package's notice is the file named
/// after it (or after the family its name starts with: "SQLitePCLRaw.txt" for "SQLitePCLRaw.core") in the notices
/// folder or, failing that, the licence and notice files the package carries itself; the text of its licence is
/// added from licences/ when the notice leaves it there. A package with no notice fails the build, so a new
/// dependency cannot ship without one. A pack that came with the SDK rather than from a package (the start-up host
/// of a framework-dependent build) carries the SDK's own licence and notices.
/// </summary>
public class WriteThirdPartyNotices : Task
{
    /// <summary>Files, or package folders, that end up in (or compiled into) what is published.</summary>
    [Required] public ITaskItem[] Shipped { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>Notices for what comes from no package: the file, with Title and License metadata.</summary>
    public ITaskItem[] Extra { get; set; } = Array.Empty<ITaskItem>();

    [Required] public string NoticesFolder { get; set; } = "";
    [Required] public string Product { get; set; } = "";
    [Required] public string OutputFile { get; set; } = "";

    sealed class Part
    {
        public string Name = "";
        public string License = "";
        public string Address = "";
        public List<string> Texts = new List<string>();
    }

    public override bool Execute()
    {
        var packages = new SortedDictionary<string, Part>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in Shipped)
        {
            string folder = PackageFolder(item.ItemSpec);
            if (folder == null)
            {
                var sdkPack = SdkPack(item.ItemSpec);
                if (sdkPack != null) { packages[sdkPack.Name] = sdkPack; continue; }
                Log.LogError($"{item.ItemSpec} is shipped but comes from no package, so its notice cannot be found");
                continue;
            }
            var nuspec = XDocument.Load(Directory.GetFiles(folder, "*.nuspec")[0]);
            string Meta(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
            string id = Meta("id");
            if (packages.ContainsKey(id)) continue;
            var part = new Part
            {
                Name = id + " " + Meta("version"),
                License = nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == "license" && (string)e.Attribute("type") == "expression")?.Value.Trim() ?? "",
                Address = Meta("projectUrl"),
            };
            string own = null;
            for (string name = id; own == null && name.Length > 0; name = name.Contains('.') ? name.Substring(0, name.LastIndexOf('.')) : "")
                own = Directory.GetFiles(NoticesFolder, "*.txt")
                    .FirstOrDefault(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase));
            if (own != null)
            {
                part.Texts.Add(Read(own));
                string licence = Path.Combine(NoticesFolder, "licences", part.License + ".txt");
                if (part.License.Length > 0 && File.Exists(licence)) part.Texts.Add(Read(licence));
            }
            else
            {
                // The package's own files: its licence first, then the notices of what it includes.
                foreach (var stem in new[] { "LICENSE", "LICENCE", "THIRD-PARTY-NOTICES", "ThirdPartyNotices" })
                    foreach (var f in Directory.GetFiles(folder).Where(f => Path.GetFileNameWithoutExtension(f).Equals(stem, StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal))
                        part.Texts.Add(Read(f));
            }
            if (part.Texts.Count == 0)
            {
                Log.LogError($"{part.Name} is shipped but has no notice: it carries no licence file, so add {Path.Combine(NoticesFolder, id + ".txt")} with its licence and copyright");
                continue;
            }
            packages[id] = part;
        }
        var parts = packages.Values.ToList();
        foreach (var item in Extra)
            parts.Add(new Part { Name = item.GetMetadata("Title"), License = item.GetMetadata("License"), Texts = { Read(item.ItemSpec) } });
        if (Log.HasLoggedErrors) return false;

        var text = new StringBuilder();
        text.Append($"Third-party notices for {Product}\n\n");
        text.Append($"{Product} is built with the software listed here and ships it, compiled into its program or beside it.\n");
        text.Append("The licence and notices of each part follow the list.\n\n");
        int width = parts.Max(p => p.Name.Length) + 2;
        foreach (var p in parts) text.Append("  ").Append(p.Name.PadRight(width)).Append(p.License).Append('\n');
        // A text two parts carry (the runtime's packs share their notices) is written once, where it first comes.
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in parts)
        {
            text.Append('\n').Append('=', 100).Append('\n');
            text.Append(p.Name).Append(p.License.Length > 0 ? $" ({p.License})" : "").Append(p.Address.Length > 0 ? "  " + p.Address : "").Append('\n');
            text.Append('=', 100).Append('\n');
            var pointedTo = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in p.Texts)
            {
                if (written.TryGetValue(t, out var first))
                {
                    if (pointedTo.Add(first)) text.Append($"\nThe text given above for {first} applies to it as well.\n");
                    continue;
                }
                written[t] = p.Name;
                text.Append('\n').Append(t).Append('\n');
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(OutputFile)));
        File.WriteAllText(OutputFile, text.ToString(), new UTF8Encoding(false));
        return true;
    }

    // PACKS/NAME/VERSION inside the SDK's own folder, which holds its LICENSE.txt and ThirdPartyNotices.txt.
    static Part SdkPack(string path)
    {
        var version = Directory.Exists(path) ? new DirectoryInfo(path) : null;
        var root = version?.Parent?.Parent?.Parent;
        if (root == null || version.Parent.Parent.Name != "packs") return null;
        var texts = new[] { "LICENSE.txt", "ThirdPartyNotices.txt" }.Select(f => Path.Combine(root.FullName, f)).Where(File.Exists).Select(Read).ToList();
        if (texts.Count == 0) return null;
        var part = new Part { Name = version.Parent.Name + " " + version.Name, License = "MIT", Address = "https://dot.net/" };
        part.Texts.AddRange(texts);
        return part;
    }

    static string Read(string path) => File.ReadAllText(path).Replace("\r\n", "\n").TrimEnd();

    // The folder holding the package's .nuspec, at or above the path.
    static string PackageFolder(string path)
    {
        var dir = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path).Directory;
        for (; dir != null; dir = dir.Parent)
            if (dir.Exists && dir.GetFiles("*.nuspec").Length > 0) return dir.FullName;
        return null;
    }
}
