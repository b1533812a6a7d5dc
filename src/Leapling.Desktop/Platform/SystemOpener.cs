using System.ComponentModel;
using System.Diagnostics;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Hands addresses and files to the desktop. Programs are started directly, never through a shell, with the
/// address or path as one argument, so nothing in it can turn into a command.
/// </summary>
public sealed class SystemOpener : ISystemOpener
{
    readonly DebugLog log;
    readonly Action<string> clipboard;
    readonly Func<string, string, bool> start;
    readonly Func<string?> searchPath;

    /// <param name="start">Starts a program (by absolute path) with one argument; tests replace it to see what would run.</param>
    /// <param name="searchPath">The program search path; PATH unless a test gives its own.</param>
    public SystemOpener(DebugLog log, Action<string> clipboard, Func<string, string, bool>? start = null, Func<string?>? searchPath = null)
    {
        this.log = log;
        this.clipboard = clipboard;
        this.start = start ?? StartProcess;
        this.searchPath = searchPath ?? (() => Environment.GetEnvironmentVariable("PATH"));
    }

    /// <summary>
    /// The program's absolute path from the absolute folders of the search path, or null. Given a bare name, the
    /// runtime's process start would look in the current folder and the game's own folder first, and a program
    /// planted there under the opener's name would run; an empty or relative entry means the current folder too.
    /// </summary>
    public static string? FindProgram(string name, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        foreach (var folder in searchPath.Split(Path.PathSeparator))
        {
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((File.GetUnixFileMode(candidate) & anyExecute) != 0) return candidate;
        }
        return null;
    }

    /// <summary>The address as it will be opened, or null when it is not a plain web address.</summary>
    public static string? WebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        address = address.Trim();
        foreach (char ch in address) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool OpenAddress(string address)
    {
        var url = WebAddress(address);
        if (url is null)
        {
            log.Warn($"not opening \"{address}\": only http and https addresses are opened");
            return false;
        }
        return Open(url);
    }

    public bool OpenFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) { log.Warn($"not opening {full}: there is no such file"); return false; }
        return Open(full);
    }

    public bool ShowInFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.GetFullPath(path);
        var folder = Directory.Exists(full) ? full : Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) { log.Warn($"not showing {full}: the folder does not exist"); return false; }
        return Open(folder);
    }

    public bool CopyToClipboard(string text)
    {
        try { clipboard(text ?? ""); return true; }
        catch (Exception e) when (e is InvalidOperationException or System.Runtime.InteropServices.ExternalException)
        {
            log.Warn("could not copy to the clipboard: " + e.Message);
            return false;
        }
    }

    bool Open(string target)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var full = FindProgram(program, searchPath());
        if (full is null)
        {
            log.Warn($"could not open {target}: there is no {program} on the program search path");
            return false;
        }
        return start(full, target);
    }

    bool StartProcess(string program, string argument) =>
        StartProgram(program, argument, log, trustExitCode: !OperatingSystem.IsWindows());

    /// <summary>How long a start waits to hear whether the opener gave up at once.</summary>
    public const int SettleMilliseconds = 250;

    /// <summary>
    /// Starts a program with one argument. An opener that finds nothing to open with (no web browser, no image
    /// viewer) ends at once with a failing exit code: that is a failure too, so the player can be told. One that
    /// is still running after a moment, or ended well, has done its part.
    /// </summary>
    /// <param name="trustExitCode">False where the opener's exit code says nothing (the Windows shell's).</param>
    public static bool StartProgram(string program, string argument, DebugLog log, bool trustExitCode = true)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
            psi.ArgumentList.Add(argument);
            using var p = Process.Start(psi);
            if (p is null) return false;
            if (trustExitCode && p.WaitForExit(SettleMilliseconds) && p.ExitCode != 0)
            {
                log.Warn($"{program} could not open {argument} (exit code {p.ExitCode})");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"could not start {program}: {e.Message}");
            return false;
        }
    }
}
