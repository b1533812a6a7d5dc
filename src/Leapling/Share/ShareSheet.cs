using System.Numerics;
using Leapling.Engine;
using Leapling.Kit;

namespace Leapling.Share;

/// <summary>
/// The game's own share sheet, for a desktop that has none: a panel with the chooser title, a thumbnail of the
/// picture, the subject and the body, and buttons to open the picture, show it in its folder or copy its path.
/// While it is in a scene it is the game's share service. The system is reached only through the opener service,
/// which starts programs without a shell and passes the path as one argument.
/// </summary>
public class ShareSheet : Behaviour, IShareService, IOverlay
{
    public const string DefaultTitle = "Share";
    public const int ThumbnailWidth = 320;
    public const int ThumbnailHeight = 180;

    // Parts of the panel, set by the scene data.
    public SceneObject? panel;
    public UiText? titleText;
    public UiImage? thumbnail;
    public UiText? subjectText;
    public UiText? bodyText;
    public UiText? statusText;
    public UiButton? openButton;
    public UiButton? folderButton;
    public UiButton? copyButton;
    public UiButton? closeButton;

    /// <summary>The file the sheet shows, while it is open.</summary>
    public string? FilePath { get; private set; }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    static ShareSheet? shown { get => RuntimeLocal<ShareSheet>.Value; set => RuntimeLocal<ShareSheet>.Value = value; }

    /// <summary>True while a share sheet covers its scene: the back key is the sheet's then, and closes only it.</summary>
    public static bool AnyOpen => shown is { IsDestroyed: false, IsOpen: true };

    bool IOverlay.Covers => IsOpen;

    protected override void OnCreated()
    {
        Overlays.Add(this);
        // A host with a real share flow of its own keeps it.
        var current = Engine.Services.Get<IShareService>();
        if (current is null or ShareSheet or NoShareSheet) Engine.Services.Set<IShareService>(this);
        panel?.SetActive(false);
    }

    protected override void OnStart()
    {
        openButton?.SetClick(OpenImage);
        folderButton?.SetClick(ShowInFolder);
        copyButton?.SetClick(CopyPath);
        closeButton?.SetClick(Close);
    }

    // The back key closes the sheet, as the close button does: in a window too small for the card the player is
    // never left without a way out. The press is the sheet's: taken, so nothing under it answers it as well.
    protected override void OnFrame()
    {
        if (!IsOpen) return;
        bool back = Input.Take(InputAction.Back);
        if (back || Input.BackHeld) Close();
    }

    protected override void OnDestroyed()
    {
        Overlays.Remove(this);
        if (ReferenceEquals(Engine.Services.Get<IShareService>(), this)) Engine.Services.Set<IShareService>(NoShareSheet.Instance);
    }

    public void Share(string body, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle)
    {
        FilePath = filePath;
        SetText(titleText, chooser && !string.IsNullOrEmpty(chooserTitle) ? chooserTitle : DefaultTitle);
        SetText(subjectText, subject);
        SetText(bodyText, body);
        SetText(statusText, "");
        ShowThumbnail(mimeType.StartsWith("image/", StringComparison.OrdinalIgnoreCase) ? filePath : null);
        panel?.SetActive(true);
        shown = this;
        Engine.Log.Write("share panel opened");
    }

    void ShowThumbnail(string? path)
    {
        if (thumbnail is null) return;
        var picture = path is null ? null : Thumbnail.FromFile(path, ThumbnailWidth, ThumbnailHeight);
        thumbnail.Object.SetActive(picture is not null);
        if (picture is null) { thumbnail.Sprite = null; return; }
        thumbnail.Sprite = new Sprite("shared picture", picture);
        var rect = thumbnail.GetComponent<UiRect>();
        if (rect is not null) rect.Size = new Vector2(picture.Width, picture.Height);
    }

    public void OpenImage() => Tell(File.Exists(FilePath) ? Opener()?.OpenFile(FilePath!) : false,
        "Opened in the image viewer", "Could not open the image");

    public void ShowInFolder() => Tell(File.Exists(FilePath) ? Opener()?.ShowInFolder(FilePath!) : false,
        "Shown in its folder", "Could not open the folder");

    public void CopyPath() => Tell(Opener()?.CopyToClipboard(FilePath!), "Path copied", "Could not copy the path");

    public void Close()
    {
        if (IsOpen) Engine.Log.Write("share panel closed");
        panel?.SetActive(false);
        FilePath = null;
    }

    ISystemOpener? Opener() => FilePath is null ? null : Engine.Services.Get<ISystemOpener>();

    void Tell(bool? done, string success, string failure)
    {
        if (FilePath is null) return;
        SetText(statusText, done == true ? success : failure);
    }

    static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}

/// <summary>Stands in for a share sheet that left with its scene: sharing then does nothing.</summary>
public sealed class NoShareSheet : IShareService
{
    public static readonly NoShareSheet Instance = new();

    public void Share(string body, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle) { }
}
