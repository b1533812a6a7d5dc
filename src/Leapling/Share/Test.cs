using System.Globalization;
using Leapling.Engine;

namespace Leapling.Share;

/// <summary>
/// Takes screenshots and hands them to the share service. The quick path lets the screen capture write
/// <see cref="ScreenshotName"/> and shares it with empty texts; <see cref="Screenshot"/> reads the drawn pixels
/// itself, saves them under a time-stamped name and shares them with the run's own words (its score and the day it
/// was played, or the daily level's day). Both only read and write files directly in the player's data folder, next
/// to the store.
/// </summary>
public class Test : Behaviour
{
    /// <summary>The quick screenshot's file name, and the end of every saved screenshot's name.</summary>
    public string ScreenshotName;

    /// <summary>The local date and time saved screenshots are named by; tests put a fixed clock here.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The run on screen when a screenshot is shared, if any; the scene that has one sets this.</summary>
    public Func<SharedRun?>? Run { get; set; }

    /// <summary>The chooser's title over the shared screenshot.</summary>
    public const string ChooserTitle = "Select sharing app";

    public Test() { ScreenshotName = "screenshot.png"; }

    public float width => Engine.Screen.Width;
    public float height => Engine.Screen.Height;

    static string Folder => Runtime.Current.DataFolder;

    static string InFolder(string fileName) => Folder + "/" + fileName;

    static IScreenCapture Capture => Runtime.Current.Services.Get<IScreenCapture>() ?? BlankScreenCapture.Instance;

    /// <summary>
    /// For a key or button outside the scene data (the desktop's screenshot key): takes a saved screenshot with
    /// the loaded scene's sharer. False when the scene has none.
    /// </summary>
    public static bool TakeScreenshot()
    {
        var sharer = Runtime.Current.Scenes.FindFirst<Test>();
        if (sharer is null) return false;
        sharer.Screenshot();
        return true;
    }

    // The host's screenshot key arrives as a command with the frame's input, so a kept run replays it too. Only the
    // scene's first sharer answers it.
    protected override void OnFrame()
    {
        if (Input.WasCommanded(InputCommand.Screenshot) && ReferenceEquals(Runtime.Current.Scenes.FindFirst<Test>(), this)) Screenshot();
    }

    public void ShareScreenshotWithText(string text)
    {
        var path = InFolder(ScreenshotName);
        // An old file would satisfy the wait below before the new capture is written.
        if (!TryFile(() => { if (File.Exists(path)) File.Delete(path); }, "could not replace the screenshot " + path)) return;
        Capture.CaptureToFile(ScreenshotName);
        StartRoutine(delayedShare(path, ""));
    }

    public IEnumerator<Wait> delayedShare(string screenShotPath, string text)
    {
        while (!File.Exists(screenShotPath)) yield return Wait.Seconds(0.05f);
        Share(text, screenShotPath, "", "", "image/png", true, "");
    }

    public void Screenshot() => StartRoutine(GetScreenshot());

    public IEnumerator<Wait> GetScreenshot()
    {
        yield return Wait.EndOfFrame;
        int w = (int)width, h = (int)height;
        var screenshot = Capture.ReadScreen(0, 0, w, h) ?? BlankScreenCapture.Picture(w, h);
        Save_Screenshot(screenshot);
    }

    /// <param name="screenshot">The screen as read, rows from the top like every texture.</param>
    public void Save_Screenshot(Texture screenshot)
    {
        var stamp = Now().ToString("dd-MM-yyyy_HH:mm:ss", CultureInfo.CurrentCulture);
        var path = InFolder(stamp + "_" + ScreenshotName);
        // A full disk or a locked folder costs the player this screenshot, not the run.
        if (!TryFile(() => Png.WriteFileAtomically(path, Png.Encode(screenshot)), "could not save the screenshot " + path)) return;
        StartRoutine(DelayedShare_Image(path));
    }

    public IEnumerator<Wait> DelayedShare_Image(string screenShotPath)
    {
        while (!File.Exists(screenShotPath)) yield return Wait.Seconds(0.05f);
        NativeShare_Image(screenShotPath);
    }

    public void NativeShare_Image(string screenShotPath)
    {
        var (subject, body) = Words(Run?.Invoke(), DateOnly.FromDateTime(Now()));
        Share(body, screenShotPath, "", subject, "image/png", true, ChooserTitle);
    }

    /// <summary>
    /// What a shared screenshot says: the run's score as the subject, and the day under it: the daily level's own
    /// day for a daily run, the day it was played otherwise.
    /// </summary>
    public static (string Subject, string Body) Words(SharedRun? run, DateOnly today)
    {
        static string Day(DateOnly d) => d.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
        if (run is not { } r) return ("My Leapling screenshot", "Taken on " + Day(today));
        string points = r.Score == 1 ? "1 point" : r.Score.ToString(CultureInfo.InvariantCulture) + " points";
        return ("My Leapling run: " + points, r.DailyDay is { } daily ? "Daily level of " + Day(daily) : "Played on " + Day(today));
    }

    static void Share(string body, string path, string url, string subject, string mime, bool chooser, string title) =>
        Runtime.Current.Services.Get<IShareService>()?.Share(body, path, url, subject, mime, chooser, title);

    /// <summary>Deletes every PNG file directly in the data folder; links are left alone, sub-folders untouched.</summary>
    public void Clear_SavedScreenShots()
    {
        var folder = Folder;
        if (!Directory.Exists(folder)) return;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            MatchType = MatchType.Simple,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        foreach (var file in new DirectoryInfo(folder).GetFiles("*.png", options))
        {
            if (file.LinkTarget is not null) continue;
            TryFile(file.Delete, "could not delete " + file.FullName);
        }
    }

    static bool TryFile(Action work, string failure)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Current.Log.Warn(failure + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>What a shared screenshot tells of the run it shows: the score, and the daily level's day when it is one.</summary>
public readonly record struct SharedRun(int Score, DateOnly? DailyDay);
