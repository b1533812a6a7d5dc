/*
 * Checks that the shipped texts agree with the program by parsing both sides and comparing them,
 * without starting the game. The help text comes from CommandLine.Help, goes through HelpTable,
 * and is compared with the command-line parser, the generated manual page and the README. The
 * AppStream file, loaded through Metainfo, is held against the build's version, the desktop
 * entry's name and the Debian changelog generated from it. The last test reads NuGet's restore
 * output instead, so the solution must be restored before it runs. Paths start from Root, the
 * folder found by walking up from the test binaries.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Leapling.Packaging;

namespace Leapling.Desktop.Tests;

/// <summary>
/// What the archives and the Debian package say about the program agrees with the program: the manual page and
/// the README with its --help, the AppStream file with the build's version and the desktop entry, and the
/// notices with the libraries it is built with.
/// </summary>
public class PackagingTests
{
    static readonly string Root = FindRoot();

    /// <summary>
    /// Walks up from the test output folder until a folder holds Directory.Build.props, so the
    /// tests don't depend on the current directory. One of the parents must have that file, as the
    /// loop has no other end.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        return dir.FullName;
    }

    static string MetainfoPath => Path.Combine(Root, "packaging", "io.github.leapling.Leapling.metainfo.xml");

    /// <summary>
    /// Builds the page afresh from the program's own help and the repository's metainfo, so the
    /// tests need no generated page on disk.
    /// </summary>
    static string Page() => ManualPage.Write(HelpTable.Parse(CommandLine.Help), Metainfo.Load(MetainfoPath));

    // The page with its font changes and escapes taken out, as a reader sees it.
    static string Plain(string roff) => Regex.Replace(roff, @"\\f[BIR]|\\%|\\&", "").Replace("\\-", "-").Replace("\\e", "\\");

    [Fact]
    public void The_help_is_a_table_of_options_exit_codes_files_and_environment_the_program_understands()
    {
        var help = HelpTable.Parse(CommandLine.Help);
        // Order counts here and in the two lists below: a section added, renamed or moved in the
        // help fails this until the list follows.
        Assert.Equal(["Keys", "Exit codes", "Files", "Environment"], help.Sections.Select(s => s.Title));
        // The last code is taken from Session, so changing the constant without changing the help
        // fails here.
        Assert.Equal(["0", "1", "2", Session.DriftedExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            help.Sections.Single(s => s.Title == "Exit codes").Entries.Select(e => e.Term));
        // Superset lets the help list further files; these three are the least it must name.
        Assert.Superset(new HashSet<string> { "store.json", "replays/", "error.log" }, help.Sections.Single(s => s.Title == "Files").Entries.Select(e => e.Term).ToHashSet());
        Assert.Equal(["XDG_DATA_HOME", "HOME"], help.Sections.Single(s => s.Title == "Environment").Entries.Select(e => e.Term));

        // Every option the help lists, with a value where it names one, is one the program takes (alone, or with
        // --headless for those that only run headless), and the synopsis names the same options in the same order.
        var samples = new Dictionary<string, string> { ["NAME"] = "Game", ["N"] = "3", ["DIR"] = "d", ["FILE"] = "f", ["DATE"] = "2026-12-24" };
        foreach (var o in help.Options)
        {
            var words = o.Term.Split(' ');
            // A term such as "--frames N" becomes the arguments "--frames" and "3". A placeholder
            // missing from the samples throws at the lookup, so a new kind of value needs a sample
            // there.
            string[] args = words.Length == 1 ? [words[0]] : [words[0], samples[words[1]]];
            var (options, error) = CommandLine.Parse(args);
            // The second attempt discards its error, so a failure reports what the parser said
            // about the option alone.
            if (options is null && !args.Contains("--headless")) (options, _) = CommandLine.Parse([.. args, "--headless"]);
            Assert.True(options is not null, $"{o.Term}: {error}");
        }
        // The pattern takes the name after each opening bracket: "[--frames N]" gives "--frames".
        // Comparing sequences catches a missing option as well as a different order.
        Assert.Equal(help.Options.Select(o => o.Term.Split(' ')[0]),
            Regex.Matches(help.Synopsis, @"\[(--?[\w-]+)").Select(m => m.Groups[1].Value));
    }

    [Fact]
    public void The_manual_page_says_what_the_help_says_in_every_section()
    {
        var help = HelpTable.Parse(CommandLine.Help);
        var page = Page();
        var plain = Plain(page);
        // Splitting at each heading leaves the title line before the first one, which Skip drops.
        // The rest of a heading's line, without quotes, is the key and what follows is the body; a
        // heading used twice would throw.
        var sections = Regex.Split(plain, @"^\.SH ", RegexOptions.Multiline).Skip(1)
            .ToDictionary(s => s[..s.IndexOf('\n')].Trim('"'), s => s[(s.IndexOf('\n') + 1)..]);
        Assert.Equal(["NAME", "SYNOPSIS", "DESCRIPTION", "OPTIONS", "KEYS", "EXIT STATUS", "FILES", "ENVIRONMENT"], sections.Keys);

        void Lists(string section, IEnumerable<HelpEntry> entries)
        {
            // The tag, term and text must stand on consecutive lines, so a text wrapped or joined
            // to another entry does not match.
            foreach (var e in entries)
                Assert.Contains($".TP\n{e.Term}\n{e.Text}\n", sections[section]);
        }
        Lists("OPTIONS", help.Options);
        Lists("EXIT STATUS", help.Sections.Single(s => s.Title == "Exit codes").Entries);
        Lists("FILES", help.Sections.Single(s => s.Title == "Files").Entries);
        Lists("ENVIRONMENT", help.Sections.Single(s => s.Title == "Environment").Entries);
        Assert.Contains(help.Sections.Single(s => s.Title == "Keys").Text!, sections["KEYS"]);
        Assert.StartsWith("In the data folder: the one given with --data-dir", sections["FILES"]);

        var meta = Metainfo.Load(MetainfoPath);
        // Looks in the raw page because the title line comes before the first heading and so is in
        // none of the sections.
        Assert.Contains($".TH LEAPLING 6 {meta.Newest.Date:yyyy-MM-dd} \"Leapling {meta.Newest.Version}\"", page);
        Assert.Equal("leapling - a one-touch jumping game: press, drag back and let go\n", sections["NAME"]);
        Assert.All(meta.Description, p => Assert.Contains(p, sections["DESCRIPTION"]));
        // No line of running text may be read as a request.
        Assert.DoesNotContain(page.Split('\n'), l => l.StartsWith('\'') || (l.StartsWith('.') && !Regex.IsMatch(l, @"^\.(\\""|TH|SH|TP|PP|B) ?")));
    }

    [Theory]
    [InlineData("leapling --help", "the help does not start")]
    [InlineData("usage: leapling\n\nOptions without a table:\n  --a  b", "lists no options")]
    [InlineData("usage: leapling\n\n  --a  b\n\n  --b  c", "a table with no title")]
    [InlineData("usage: leapling\n\n  --a  b\n\nFiles:\n  store.json only one space", "not a line of a table")]
    [InlineData("usage: leapling\n\n  --a  b\n\nA paragraph the page would leave out.", "no title ending in ':'")]
    public void A_help_in_a_shape_the_page_cannot_show_is_refused(string help, string why)
    {
        // Throws accepts FormatException itself and no derived type; the message fragment then
        // shows that the intended rule refused the text, not another one.
        var e = Assert.Throws<FormatException>(() => HelpTable.Parse(help));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_readme_shows_what_leapling_help_prints()
    {
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        // Singleline lets the lazy group run over line ends, and it stops at the first closing
        // fence. The group starts after the command's own line.
        var block = Regex.Match(readme, @"```\n\$ leapling --help\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "the README has no block starting \"$ leapling --help\"");
        // The block keeps the line end before its closing fence, so the help is brought to "\n"
        // line ends with exactly one at its end.
        Assert.Equal(CommandLine.Help.Replace("\r\n", "\n").TrimEnd() + "\n", block.Groups[1].Value);
    }

    [Fact]
    public void The_appstream_file_is_this_version_and_names_the_desktop_entry()
    {
        var meta = Metainfo.Load(MetainfoPath);
        var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
        // Raising the version in the build properties therefore also needs a new newest release in
        // the metainfo.
        Assert.Equal(Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value, meta.Newest.Version);
        Assert.True(File.Exists(Path.Combine(Root, "packaging", meta.Id + ".desktop")), $"no desktop entry named {meta.Id}.desktop");
        var doc = XDocument.Load(MetainfoPath);
        Assert.Equal(meta.Id + ".desktop", doc.Root!.Element("launchable")!.Value);
        Assert.Equal(["pointing", "keyboard", "gamepad", "touch"], doc.Root.Element("supports")!.Elements("control").Select(c => c.Value));
        // The changelog the package carries is the releases, newest first, each signed on its day.
        var log = DebianChangelog.Write(meta, "leapling", "Someone <someone@example.org>");
        Assert.StartsWith($"leapling ({meta.Newest.Version}) unstable; urgency=medium\n\n  * ", log);
        Assert.Contains($"\n -- Someone <someone@example.org>  {meta.Newest.Date.ToDateTime(new TimeOnly(12, 0)):ddd, dd MMM yyyy} 12:00:00 +0000\n", log);
        Assert.All(log.Split('\n'), l => Assert.True(l.Length <= 80, l));
    }

    /// <summary>
    /// The publish itself refuses a library with no notice; this finds the same thing without publishing: every
    /// package a shipped program takes code from has a notice, in packaging/notices (by its name or its family's)
    /// or inside the package, and the Debian copyright names each of the game's.
    /// </summary>
    [Theory]
    [InlineData("Leapling.Desktop", "Raylib-cs", true)]
    [InlineData("Leapling.Server", "Npgsql", false)]
    public void Every_library_a_shipped_program_is_built_with_has_a_notice(string project, string oneOfThem, bool inTheDebianCopyright)
    {
        var assetsFile = Path.Combine(Root, "src", project, "obj", "project.assets.json");
        Assert.True(File.Exists(assetsFile), $"{assetsFile} is missing: restore the whole solution first (dotnet restore)");
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsFile));
        // The restore output lists its package folders as property names; the notices inside
        // packages are looked for under the first.
        var packageFolder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        var copyright = File.ReadAllText(Path.Combine(Root, "packaging", "deb", "copyright.in"));
        var shipped = new List<string>();
        foreach (var target in assets.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
            {
                // Referenced projects are listed among the packages too, with another type; they
                // are the solution's own code.
                if (lib.Value.GetProperty("type").GetString() != "package") continue;
                // A package counts when it brings files for running, not just for compiling. NuGet
                // marks an intentionally empty folder with a file named "_._", so a package with
                // nothing else there ships no code.
                bool code = new[] { "runtime", "native", "runtimeTargets" }.Any(k => lib.Value.TryGetProperty(k, out var a)
                    && a.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)));
                if (code) shipped.Add(lib.Name.Split('/')[0]);
            }
        // Without these two checks, an empty list would let the loop below pass having checked
        // nothing.
        Assert.Contains(oneOfThem, shipped);
        Assert.Contains("Aether.Physics2D", shipped);
        // A package can appear under several targets, once for each framework or runtime restored,
        // hence Distinct.
        foreach (var id in shipped.Distinct())
        {
            // Keys have the form "id/version"; the slash in the prefix keeps one id from matching
            // a longer one that starts the same way.
            var version = assets.RootElement.GetProperty("libraries").EnumerateObject().First(l => l.Name.StartsWith(id + "/", StringComparison.Ordinal)).Name.Split('/')[1];
            // NuGet's package folder uses lower-case ids. Only the package's top level is
            // searched, and the name need only begin this way, so LICENSE.txt and licence.md both
            // count.
            var inPackage = Directory.GetFiles(Path.Combine(packageFolder, id.ToLowerInvariant(), version))
                .Any(f => Regex.IsMatch(Path.GetFileName(f), "^(LICEN[CS]E|THIRD-PARTY-NOTICES)", RegexOptions.IgnoreCase));
            // Lists the id's dotted prefixes, shortest first: "Aether.Physics2D" gives "Aether"
            // and "Aether.Physics2D". One notice named after a prefix can thus cover a whole
            // family of packages.
            var family = id.Split('.').Select((_, i) => string.Join('.', id.Split('.').Take(i + 1)));
            Assert.True(inPackage || family.Any(f => File.Exists(Path.Combine(Root, "packaging", "notices", f + ".txt"))), $"{id} has no notice");
            if (inTheDebianCopyright) Assert.True(copyright.Contains(id, StringComparison.Ordinal), $"the Debian copyright does not name {id}");
        }
    }
}
