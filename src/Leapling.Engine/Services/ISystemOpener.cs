namespace Leapling.Engine;

/// <summary>Opens an address with the system, without a shell.</summary>
public interface ISystemOpener
{
    /// <summary>Only http and https addresses are opened; returns false for anything else.</summary>
    bool OpenAddress(string address);
    /// <summary>Opens a file with the system's viewer, or its folder; the path is passed as one argument.</summary>
    bool OpenFile(string path);
    bool ShowInFolder(string path);
    bool CopyToClipboard(string text);
}
