/*
 * Tests which addresses and files SystemOpener hands to the desktop's opener, and which program it
 * picks for that. Opener builds one whose start function merely records program and argument in
 * started, so those tests launch nothing. The search path comes from a function as well, which
 * keeps the machine's own PATH out of them. xUnit creates a new instance for each test case, so
 * started and log begin empty, while OpenerFolder is made once and shared. Only the StartProgram
 * test runs real programs.
 */
using Leapling.Engine;

namespace Leapling.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SystemOpenerTests
{
    readonly List<(string Program, string Argument)> started = new();
    readonly DebugLog log = new();

    // A search path with the opener in one absolute folder only.
    static readonly string OpenerFolder = MakeOpenerFolder();

    static string MakeOpenerFolder()
    {
        var dir = Launcher.TempFolder();
        var opener = Path.Combine(dir, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\n");
        // The execute permission is what makes this file count as an opener; the search must pass
        // over a file of the same name without it.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>
    /// The start function returns true, so each recorded start counts as a success. Without a
    /// search path the shared folder is used.
    /// </summary>
    SystemOpener Opener(string? searchPath = null) =>
        new(log, _ => { }, (program, arg) => { started.Add((program, arg)); return true; }, () => searchPath ?? OpenerFolder);

    /// <summary>
    /// The opener is started by its absolute path from the search path's absolute folders: never one found in the
    /// current folder (an empty or relative entry) or the game's folder, where someone may have planted one.
    /// </summary>
    [Fact]
    public void The_opener_is_started_from_the_search_path_alone_by_its_absolute_path()
    {
        var notExecutable = Launcher.TempFolder();
        File.WriteAllText(Path.Combine(notExecutable, "xdg-open"), "not a program");
        var sep = Path.PathSeparator;
        // Four entries must be passed over before the good one: an empty one, the current folder,
        // a relative folder and an absolute folder whose xdg-open cannot be executed.
        Assert.True(Opener($"{sep}.{sep}bin{sep}{notExecutable}{sep}{OpenerFolder}").OpenAddress("https://example.com/"));
        Assert.Equal(Path.Combine(OpenerFolder, "xdg-open"), Assert.Single(started).Program);

        started.Clear();
        Assert.False(Opener($".{sep}{notExecutable}").OpenAddress("https://example.com/"));
        Assert.Empty(started);
        Assert.True(log.Contains("no xdg-open on the program search path"));
    }

    [Theory]
    [InlineData("https://example.com/games?by=us&x=1", "https://example.com/games?by=us&x=1")]
    [InlineData("  http://example.com  ", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a%20b", "https://example.com/a%20b")]
    public void Web_addresses_are_opened_as_one_argument(string address, string expected)
    {
        Assert.True(Opener().OpenAddress(address));
        // The argument is the normalised address: outer spaces gone, scheme and host in lower
        // case, a slash added to a bare host. The query's & and the %20 come through untouched.
        Assert.Equal(expected, Assert.Single(started).Argument);
    }

    [Theory]
    [InlineData("true", "x", true)]
    [InlineData("false", "x", false)]        // an opener that found nothing to open with
    [InlineData("sleep", "2", true)]         // still at work after the moment it is given
    [InlineData("no-such-opener-here", "x", false)]
    public void A_start_fails_when_the_opener_cannot_start_or_gives_up_at_once(string program, string argument, bool opened)
    {
        // Runs real programs. An exit code of 0 or still running after the short wait counts as
        // opened; sleep 2 stands for an opener that stays at work.
        Assert.Equal(opened, SystemOpener.StartProgram(program, argument, log));
        // Ties the log to the result: a success must leave it empty, and a failure must write at
        // least one line.
        Assert.Equal(opened, log.Lines.Count == 0);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("")]
    public void Anything_else_is_refused(string address)
    {
        // A space inside the address is refused, though spaces around it are trimmed. An entry
        // such as --help must not get through either, as the opener could take it for an option.
        Assert.False(Opener().OpenAddress(address));
        Assert.Empty(started);
        Assert.True(log.Contains("only http and https"));
    }

    [Fact]
    public void Files_and_folders_are_opened_by_full_path_only_when_they_exist()
    {
        var dir = Launcher.TempFolder();
        // The space and semicolon in the name would split a shell command; the full path must
        // arrive as one argument.
        var file = Path.Combine(dir, "shot; echo no.png");
        File.WriteAllText(file, "x");
        var opener = Opener();
        Assert.True(opener.OpenFile(file));
        Assert.True(opener.ShowInFolder(file));
        Assert.False(opener.OpenFile(Path.Combine(dir, "missing.png")));
        // ShowInFolder passes on the folder that holds the file, and the missing file adds no
        // entry, so two starts remain, in the order of the calls.
        Assert.Equal([file, dir], started.Select(s => s.Argument));
    }
}
