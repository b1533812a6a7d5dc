/*
 * Opens the share sheet in a headless game and checks what it shows and what its buttons ask of
 * the system. SharedScreenshot takes a screenshot with a fixed clock and returns once the sheet is
 * up, with a RecordingOpener in place of the real system opener. The tests then press the buttons
 * and compare the recorded calls and the status text.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Share;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class ShareSheetTests
{
    /// <summary>
    /// Keeps each request as a kind and its argument, in order. Succeeds is the answer given to the
    /// sheet and has no effect on what is recorded.
    /// </summary>
    sealed class RecordingOpener : ISystemOpener
    {
        public readonly List<(string What, string Argument)> Calls = new();
        public bool Succeeds = true;
        public bool OpenAddress(string address) { Calls.Add(("address", address)); return Succeeds; }
        public bool OpenFile(string path) { Calls.Add(("file", path)); return Succeeds; }
        public bool ShowInFolder(string path) { Calls.Add(("folder", path)); return Succeeds; }
        public bool CopyToClipboard(string text) { Calls.Add(("clipboard", text)); return Succeeds; }
    }

    static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponent<UiText>()!.Text;

    /// <summary>Clicks a control where it stands on the screen, as a player would.</summary>
    static void Press(HeadlessHost host, string name)
    {
        // The position is used as a screen point with z dropped; a control that Find does not
        // return fails here.
        var at = host.Find(name)!.Position;
        host.Click(new Vector2(at.X, at.Y));
    }

    static (HeadlessHost host, RecordingOpener opener, string path) SharedScreenshot()
    {
        var host = Boot(scene => ShareKit.AddShareSheet(scene));
        var opener = new RecordingOpener();
        host.Runtime.Services.Set<ISystemOpener>(opener);
        // The file name comes from this clock, day first: 6 May 2024 at 07:08:09 becomes
        // 06-05-2024_07:08:09.
        host.FindFirst<Test>()!.Now = () => new DateTime(2024, 5, 6, 7, 8, 9);
        host.Frame();
        Assert.Null(host.Find("SharePanel")); // hidden until something is shared

        Assert.True(Test.TakeScreenshot());
        host.Frames(2);
        return (host, opener, host.DataFolder + "/06-05-2024_07:08:09_screenshot.png");
    }

    [Fact]
    public void A_screenshot_opens_the_sheet_with_its_title_texts_and_a_thumbnail()
    {
        var (host, _, path) = SharedScreenshot();
        using var _h = host;
        Assert.NotNull(host.Find("SharePanel"));
        Assert.Equal("Select sharing app", Text(host, "ShareTitle"));
        Assert.Equal("Test subject.", Text(host, "ShareSubject"));
        Assert.Equal("Test text", Text(host, "ShareBody"));
        var thumb = host.Find("ShareThumbnail")!.GetComponent<UiImage>()!.Sprite!;
        // A quarter of the 1280 by 720 screen on each side, so the picture keeps its proportions.
        Assert.Equal((320, 180), (thumb.Texture.Width, thumb.Texture.Height));
        Assert.Equal(path, host.FindFirst<ShareSheet>()!.FilePath);

        // The sheet covers the game: a press anywhere lands on it, not on the run below.
        host.Press(new Vector2(30, 30));
        host.Frame();
        Assert.True(host.Runtime.Ui.PointerOverUi);
        host.Release();
        host.Frame();
    }

    [Fact]
    public void The_sheet_buttons_hand_the_picture_path_to_the_system_as_it_is()
    {
        var (host, opener, path) = SharedScreenshot();
        using var _h = host;
        Press(host, "ShareOpen");
        Press(host, "ShareFolder");
        Press(host, "ShareCopy");
        // The path must arrive unchanged, without quoting or a file prefix, and in the order of
        // the presses.
        Assert.Equal([("file", path), ("folder", path), ("clipboard", path)], opener.Calls);
        Assert.Equal("Path copied", Text(host, "ShareStatus"));

        // Set only after the recorded calls were compared, as the failed press adds one more.
        opener.Succeeds = false;
        Press(host, "ShareOpen");
        Assert.Equal("Could not open the image", Text(host, "ShareStatus"));

        Press(host, "ShareClose");
        Assert.Null(host.Find("SharePanel"));
        // The ShareSheet component can still be found while its panel is closed, and closing makes
        // it forget the file.
        Assert.Null(host.FindFirst<ShareSheet>()!.FilePath);
    }

    [Fact]
    public void A_quick_share_without_a_chooser_title_gets_a_plain_title_and_a_missing_file_no_thumbnail()
    {
        using var host = Boot(scene => ShareKit.AddShareSheet(scene));
        host.Frame();
        // Calls the service directly with a path where nothing was written. No frame runs before
        // the asserts, so the sheet has to open within the call.
        host.Runtime.Services.Get<IShareService>()!.Share("", host.DataFolder + "/gone.png", "", "", "image/png", true, "");
        Assert.Equal(ShareSheet.DefaultTitle, Text(host, "ShareTitle"));
        Assert.Null(host.Find("ShareThumbnail"));
    }
}
