namespace Leapling.Engine;

/// <summary>Services the host or the game puts in place: advertising, sharing, the system opener, screen capture.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>The advertising service: banner, interstitial and rewarded video.</summary>
public interface IAdvertisingService
{
    void Initialise();
    void ShowBanner(BannerPosition position);
    void HideBanner();
    /// <summary>Returns at once; the game does not wait for the advert to close.</summary>
    void ShowInterstitial();
    /// <summary>Calls back on the game thread after the video, with completed true only when the reward was earned.</summary>
    void ShowRewardedVideo(Action<bool, string> completion);
}

public enum BannerPosition { Top, Bottom }

/// <summary>Shares a file with texts through the system's share flow.</summary>
public interface IShareService
{
    void Share(string body, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle);
}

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

/// <summary>Screen capture, supplied by the window host.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the screen as a PNG into the data folder under <paramref name="fileName"/> after this frame is drawn.</summary>
    void CaptureToFile(string fileName);
    /// <summary>The screen's pixels as last drawn, as a texture (rows from the top, like every texture); null when there is no screen.</summary>
    Texture? ReadScreen(int x, int y, int width, int height);
}
