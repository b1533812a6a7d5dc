namespace Leapling.Share;

/// <summary>Shares a file with texts through the system's share flow.</summary>
public interface IShareService
{
    void Share(string body, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle);
}
