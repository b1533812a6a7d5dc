/*
 * Checks how the Test component turns the screen into a PNG in the data folder and hands it to the
 * share service. Sharer boots a scene with that component, replaces sharing and screen capture
 * with recording fakes, and fixes the clock. Two routes are covered: the saved screenshot, named
 * by time and shared with texts, and the quick one, which uses a fixed file name and waits for the
 * capture to land. Work is spread over frames, so a test starts a route, advances the host and
 * then looks at the files and recorded calls. The remaining tests cover clearing old pictures and
 * a failed write.
 */
using System.Globalization;
using Leapling.Engine;
using Leapling.Share;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class ShareTests
{
    /// <summary>
    /// A record, so expected and recorded shares compare by value, field by field.
    /// </summary>
    sealed record Shared(string Body, string Path, string Url, string Subject, string Mime, bool Chooser, string Title);

    sealed class RecordingShare : IShareService
    {
        public readonly List<Shared> Calls = new();
        public void Share(string body, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle) =>
            Calls.Add(new Shared(body, filePath, url, subject, mimeType, chooser, chooserTitle));
    }

    /// <summary>A screen whose top row is red and the rest blue; quick captures are only recorded, the test writes them.</summary>
    sealed class FakeCapture : IScreenCapture
    {
        /// <summary>
        /// Requested file names. Nothing is written for them, which lets a test decide when the
        /// capture lands.
        /// </summary>
        public readonly List<string> Requests = new();
        public void CaptureToFile(string fileName) => Requests.Add(fileName);
        /// <summary>
        /// The picture takes the size asked for and ignores x and y, so its dimensions reveal what
        /// the caller requested.
        /// </summary>
        public Texture? ReadScreen(int x, int y, int width, int height)
        {
            var t = new Texture("screen", width, height);
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                    t.SetPixel(col, row, row == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
            return t;
        }
    }

    /// <summary>
    /// The last second of a year: a clock read even one second late would change the day, the month
    /// and the year in the name and texts.
    /// </summary>
    static readonly DateTime NewYearsEve = new(2019, 12, 31, 23, 59, 59);

    /// <summary>
    /// The fakes are registered after the boot and before any shot is asked for. The caller owns
    /// the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, Test sharer, RecordingShare share, FakeCapture capture) Sharer(string? name = null)
    {
        Test sharer = null!;
        var host = Boot(scene =>
        {
            sharer = scene.Create("Sharer").AddComponent(new Test());
            // With null the component keeps its own default, which the tests expect to be
            // screenshot.png.
            if (name is not null) sharer.ScreenshotName = name;
        });
        var share = new RecordingShare();
        var capture = new FakeCapture();
        host.Runtime.Services.Set<IShareService>(share);
        host.Runtime.Services.Set<IScreenCapture>(capture);
        sharer.Now = () => NewYearsEve;
        return (host, sharer, share, capture);
    }

    static CultureInfo WithTimeSeparator(string separator)
    {
        // The invariant culture is read-only and setting its separator would throw; the clone can
        // be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.TimeSeparator = separator;
        return c;
    }

    /// <summary>
    /// Separator, sharer's file name, resulting name. The time part follows the current culture, so
    /// "." turns 23:59:59 into 23.59.59 while the dashes in the date stay.
    /// </summary>
    public static TheoryData<string, string?, string> SavedNames => new()
    {
        { ":", null, "31-12-2019_23:59:59_screenshot.png" },
        { ".", "shot.png", "31-12-2019_23.59.59_shot.png" },
    };

    [Theory]
    [MemberData(nameof(SavedNames))]
    public void A_saved_screenshot_is_named_by_the_local_time_and_shared_with_its_texts(string separator, string? name, string expected)
    {
        // The culture outlives the test on this thread, so it is put back in the finally block
        // even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = WithTimeSeparator(separator);
        try
        {
            var (host, _, share, _) = Sharer(name);
            using var _h = host;
            Assert.True(Test.TakeScreenshot()); // what the desktop's screenshot key does
            host.Frames(2);

            var path = host.DataFolder + "/" + expected;
            Assert.True(File.Exists(path));
            Assert.Equal((1280, 720), Png.ReadSize(path));
            Assert.Equal([new Shared("Taken on 31 December 2019", path, "", "My Leapling screenshot", "image/png", true, "Select sharing app")], share.Calls);
            // Leftover partial files would mean that the write was not finished by a rename onto
            // the final name.
            Assert.Empty(Directory.GetFiles(host.DataFolder, "*.part*"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_saved_screenshot_is_the_screen_as_read_the_right_way_up()
    {
        var (host, sharer, _, _) = Sharer();
        using var _h = host;
        // Resized before the shot, so the picture is 8 by 4 and its rows are easy to tell apart.
        host.Resize(8, 4);
        sharer.Screenshot();
        host.Frame();
        // Single also asserts that exactly one PNG was written; it throws on none or several.
        var picture = Thumbnail.Decode(File.ReadAllBytes(Directory.GetFiles(host.DataFolder, "*.png").Single()))!;
        Assert.Equal((8, 4), (picture.Width, picture.Height));
        // Row 0 is red and row 3 blue, so a picture saved upside down would swap the two colours.
        // The column doesn't matter, as a row has one colour.
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(3, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), picture.GetPixel(3, 3));
    }

    [Fact]
    public void The_quick_path_drops_the_old_file_waits_for_the_new_capture_and_shares_it_with_empty_texts()
    {
        var (host, sharer, share, capture) = Sharer();
        using var _h = host;
        var path = host.DataFolder + "/screenshot.png";
        Directory.CreateDirectory(host.DataFolder);
        // An old capture under the same fixed name. If it stayed, waiting for the file to exist
        // would end at once and share the stale picture.
        File.WriteAllBytes(path, [1, 2, 3]);

        sharer.ShareScreenshotWithText("look at this");
        Assert.False(File.Exists(path));
        Assert.Equal(["screenshot.png"], capture.Requests);
        // Time passes with no file on disk, and nothing may be shared yet.
        host.RunFor(0.3f);
        Assert.Empty(share.Calls);

        // The capture lands some frames later, as the window writes it after drawing.
        Png.WriteFileAtomically(path, Png.Encode(new Texture("s", 2, 2)));
        host.RunFor(0.1f);
        Assert.Equal([new Shared("", path, "", "", "image/png", true, "")], share.Calls);
        // More time with the file still there: the wait has ended, so it isn't shared a second
        // time.
        host.RunFor(0.3f);
        Assert.Single(share.Calls);
    }

    [Fact]
    public void Without_a_screen_capture_the_flow_still_writes_a_blank_picture_and_shares_it()
    {
        Test sharer = null!;
        // No IScreenCapture is registered here, unlike in Sharer, so the component has to produce
        // the picture by itself.
        using var host = Boot(scene => sharer = scene.Create("Sharer").AddComponent(new Test()));
        var share = new RecordingShare();
        host.Runtime.Services.Set<IShareService>(share);
        sharer.ShareScreenshotWithText("");
        host.Frames(5);
        Assert.Equal((1280, 720), Png.ReadSize(host.DataFolder + "/screenshot.png"));
        Assert.Single(share.Calls);
    }

    [Fact]
    public void Clearing_deletes_only_png_files_directly_in_the_data_folder()
    {
        var (host, sharer, _, _) = Sharer();
        using var _h = host;
        var folder = host.DataFolder;
        Directory.CreateDirectory(folder);
        // Lies outside the data folder, so that deleting through a link could be noticed. The
        // random name keeps parallel runs apart.
        var outside = Path.Combine(Path.GetTempPath(), "leapling-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "keep");
            // Flushed before the listing is taken, so that a pending save can't add a file between
            // the two comparisons.
            host.Store.Flush();
            // Sorted because the file system promises no order.
            var before = Directory.GetFileSystemEntries(folder).Order().ToArray();

            sharer.Clear_SavedScreenShots(); // nothing to clear: nothing changes
            Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order().ToArray());

            File.WriteAllBytes(Path.Combine(folder, "screenshot.png"), [0]);
            File.WriteAllBytes(Path.Combine(folder, "31-12-2019_23:59:59_screenshot.png"), [0]);
            Directory.CreateDirectory(Path.Combine(folder, "album"));
            File.WriteAllBytes(Path.Combine(folder, "album", "kept.png"), [0]);
            var target = Path.Combine(outside, "elsewhere.png");
            File.WriteAllBytes(target, [0]);
            // The link's own name matches *.png, yet both the link and the file it points to have
            // to survive.
            File.CreateSymbolicLink(Path.Combine(folder, "link.png"), target);

            sharer.Clear_SavedScreenShots();
            Assert.False(File.Exists(Path.Combine(folder, "screenshot.png")));
            Assert.False(File.Exists(Path.Combine(folder, "31-12-2019_23:59:59_screenshot.png")));
            Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
            Assert.True(File.Exists(Path.Combine(folder, "album", "kept.png")));
            // LinkTarget reads the link itself and is null once the link is gone, whereas
            // File.Exists would answer for the target.
            Assert.NotNull(new FileInfo(Path.Combine(folder, "link.png")).LinkTarget);
            Assert.True(File.Exists(target));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_skipped_without_stopping_the_game()
    {
        var (host, sharer, share, _) = Sharer();
        using var _h = host;
        Directory.CreateDirectory(host.DataFolder);
        // A folder where the picture should go: the rename onto it fails as a full or locked disk would.
        Directory.CreateDirectory(host.DataFolder + "/31-12-2019_23:59:59_screenshot.png");
        sharer.Screenshot();
        // An exception escaping the write would surface in these frames and fail the test.
        host.Frames(3);
        Assert.Empty(share.Calls);
        Assert.True(host.Runtime.Log.Contains("could not save the screenshot"));
    }
}
