/*
 * Checks the panel that appears after a screenshot: its texts, thumbnail and buttons, and how it
 * shares Escape with the pause menu. A test boots a headless game, through SharedScreenshot for a
 * small scene or RunWithOneLanding for the real play scene, and both pin the clock of the Test
 * component so that dates in names and texts are known. It then triggers a shot, runs frames until
 * the sheet is up, and reads or presses controls by object name. In the button test the system
 * calls end in RecordingOpener, which notes them and answers as told.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Share;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class ShareSheetTests
{
    sealed class RecordingOpener : ISystemOpener
    {
        /// <summary>
        /// Kept in call order and compared as a list, so a missing, repeated or reordered call
        /// fails the test.
        /// </summary>
        public readonly List<(string What, string Argument)> Calls = new();
        /// <summary>
        /// The answer all four methods give. The call is recorded before the answer is returned, so
        /// a refused request still shows up in Calls.
        /// </summary>
        public bool Succeeds = true;
        public bool OpenAddress(string address) { Calls.Add(("address", address)); return Succeeds; }
        public bool OpenFile(string path) { Calls.Add(("file", path)); return Succeeds; }
        public bool ShowInFolder(string path) { Calls.Add(("folder", path)); return Succeeds; }
        public bool CopyToClipboard(string text) { Calls.Add(("clipboard", text)); return Succeeds; }
    }

    /// <summary>
    /// Throws when the object or its text component is missing, since the ! operators check nothing
    /// at run time.
    /// </summary>
    static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponent<UiText>()!.Text;

    /// <summary>Clicks a control where it stands on the screen, as a player would.</summary>
    static void Press(HeadlessHost host, string name)
    {
        // X and Y go unchanged into the click, so this suits controls whose position is already in
        // click coordinates.
        var at = host.Find(name)!.Position;
        host.Click(new Vector2(at.X, at.Y));
    }

    /// <summary>
    /// Takes a shot through the static entry point and returns once the sheet has had two frames to
    /// open. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, RecordingOpener opener, string path) SharedScreenshot()
    {
        var host = Boot(scene => ShareKit.AddShareSheet(scene));
        var opener = new RecordingOpener();
        host.Runtime.Services.Set<ISystemOpener>(opener);
        host.FindFirst<Test>()!.Now = () => new DateTime(2024, 5, 6, 7, 8, 9);
        host.Frame();
        Assert.Null(host.Find("SharePanel")); // hidden until something is shared

        Assert.True(Test.TakeScreenshot());
        host.Frames(2);
        // The day comes first: 6 May 2024 at 07:08:09 becomes 06-05-2024_07:08:09, followed by the
        // sharer's file name.
        return (host, opener, host.DataFolder + "/06-05-2024_07:08:09_screenshot.png");
    }

    [Fact]
    public void A_screenshot_opens_the_sheet_with_its_title_texts_and_a_thumbnail()
    {
        var (host, _, path) = SharedScreenshot();
        // A deconstructed variable can't be declared with using, so a second name for the same
        // host disposes it.
        using var _h = host;
        Assert.NotNull(host.Find("SharePanel"));
        Assert.Equal("Select sharing app", Text(host, "ShareTitle"));
        // Outside a run the picture is just a screenshot of the day.
        Assert.Equal("My Leapling screenshot", Text(host, "ShareSubject"));
        Assert.Equal("Taken on 6 May 2024", Text(host, "ShareBody"));
        var thumb = host.Find("ShareThumbnail")!.GetComponent<UiImage>()!.Sprite!;
        // A quarter of the 1280 by 720 screen on both sides: 1280 / 4 = 320 and 720 / 4 = 180.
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
        Assert.Equal([("file", path), ("folder", path), ("clipboard", path)], opener.Calls);
        Assert.Equal("Path copied", Text(host, "ShareStatus"));

        opener.Succeeds = false;
        Press(host, "ShareOpen");
        Assert.Equal("Could not open the image", Text(host, "ShareStatus"));

        Press(host, "ShareClose");
        Assert.Null(host.Find("SharePanel"));
        // Closing removes the panel and clears the path, while the ShareSheet component itself
        // stays in the scene.
        Assert.Null(host.FindFirst<ShareSheet>()!.FilePath);
    }

    [Fact]
    public void A_quick_share_without_a_chooser_title_gets_a_plain_title_and_a_missing_file_no_thumbnail()
    {
        using var host = Boot(scene => ShareKit.AddShareSheet(scene));
        host.Frame();
        // No frame runs after this call, so the sheet has to be built within it. The picture was
        // never written, which is why the thumbnail is missing.
        host.Runtime.Services.Get<IShareService>()!.Share("", host.DataFolder + "/gone.png", "", "", "image/png", true, "");
        Assert.Equal(ShareSheet.DefaultTitle, Text(host, "ShareTitle"));
        Assert.Null(host.Find("ShareThumbnail"));
    }

    /// <summary>The real play scene, its first landing made, with the sharer's clock fixed.</summary>
    static HeadlessHost RunWithOneLanding(DateOnly? daily = null)
    {
        RunFixtures.ResetStatics();
        var host = new HeadlessHost(Leapling.Scenes.GameScenes.BuildList, seed: 3);
        // Assigned before the boot, and also when null, so a daily level left pending by another
        // test can't leak into this run.
        Leapling.Replay.Replays.PendingDaily = daily;
        host.Boot(Leapling.Scenes.GameScenes.Game);
        host.FindFirst<Test>()!.Now = () => new DateTime(2024, 5, 6, 7, 8, 9);
        // Waits for the character to stand with a score of exactly 1; the pattern also covers the
        // time before a player exists.
        Assert.True(host.RunUntil(() => Leapling.Game.Player.instance is { grounded: true } && RunFixtures.Gm.score == 1, 600), "the first landing scores");
        host.Frames(30); // the opening fade is over
        return host;
    }

    [Theory]
    [InlineData(false, "Played on 6 May 2024")]
    [InlineData(true, "Daily level of 24 December 2026")]
    public void A_screenshot_of_a_run_shares_its_score_and_its_day(bool daily, string body)
    {
        using var host = RunWithOneLanding(daily ? new DateOnly(2026, 12, 24) : null);
        host.Command(InputCommand.Screenshot); // the screenshot key
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 10));
        Assert.Equal("My Leapling run: 1 point", Text(host, "ShareSubject"));
        // The clock says 6 May 2024 in both cases, so the second one shows that a daily level's
        // own date takes the clock's place.
        Assert.Equal(body, Text(host, "ShareBody"));
        // Called directly to cover the plural: 1 gives "point", 47 gives "points", and without a
        // daily date the day passed in is used.
        Assert.Equal(("My Leapling run: 47 points", "Played on 2 January 2026"),
            Test.Words(new SharedRun(47, null), new DateOnly(2026, 1, 2)));
    }

    /// <summary>Escape as the window sends it: the back action and the back key held for a few frames.</summary>
    static void Escape(HeadlessHost host)
    {
        host.Act(InputAction.Back);
        host.HoldBack(true);
        host.Frames(3);
        host.HoldBack(false);
        host.Frames(2);
    }

    [Fact]
    public void One_escape_closes_the_sheet_and_only_the_sheet()
    {
        using var host = RunWithOneLanding();
        // Looked up afresh on each call, and through the canvas, which finds the menu even while
        // it is inactive.
        SceneObject PauseMenu() => host.Find("UI Canvas")!.FindChild("PauseMenu")!;

        // Shared from the run itself: the run stays unpaused.
        host.Command(InputCommand.Screenshot);
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 10));
        Escape(host);
        Assert.False(host.FindFirst<ShareSheet>()!.IsOpen, "the sheet closes");
        Assert.False(PauseMenu().ActiveSelf, "the run is not paused by the same press");

        // Shared from the pause menu: the pause menu stays.
        Press(host, "PauseButton");
        Assert.True(PauseMenu().ActiveSelf);
        Press(host, "ShareButton");
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 10));
        Escape(host);
        Assert.False(host.FindFirst<ShareSheet>()!.IsOpen, "the sheet closes");
        Assert.True(PauseMenu().ActiveSelf, "the pause menu under it stays open");

        // The next Escape is the pause menu's again.
        Escape(host);
        Assert.False(PauseMenu().ActiveSelf);
    }
}
