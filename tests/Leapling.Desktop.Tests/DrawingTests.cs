using System.Globalization;
using System.Text.RegularExpressions;

namespace Leapling.Desktop.Tests;

/// <summary>
/// The cheaper drawing against the plain one, in the real window: the same picture for fewer pixels and few draw
/// calls. The steady clock makes the seeded frames repeat.
/// </summary>
[Collection("window")]
public class DrawingTests
{
    /// <summary>A seeded run to one frame, drawn one way; the screenshot, the fill figure and the most draw calls of a frame.</summary>
    static ((int W, int H, byte[] Rgba) Shot, double Fill, int Calls) Frame(string scene, int frames, bool plain)
    {
        var dir = Launcher.TempFolder();
        var shot = Path.Combine(dir, "frame.png");
        string[] args = ["--scene", scene, "--seed", "3", "--steady-clock", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--stats", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")];
        // The menu is left alone: the autoplayer would leave it for a scene loaded in the background, at a frame
        // that depends on the machine.
        if (scene != "Menu") args = [.. args, "--autoplay"];
        var r = Launcher.RunUnderXvfb(plain ? [.. args, "--plain-drawing"] : args, dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var fill = Regex.Match(r.Stdout, "\"fill_mean\":([0-9.]+)");
        Assert.True(fill.Success, "no fill figure in: " + r.Stdout);
        var calls = Regex.Match(r.Stdout, "\"draw_calls_max\":([0-9]+)");
        Assert.True(calls.Success, "no draw calls in: " + r.Stdout);
        return (PngReader.Read(shot), double.Parse(fill.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(calls.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("Game", 700)] // play: sky, clouds, hills, scenery, props, platforms, the display
    [InlineData("Game", 300)] // the camera at rest: the far layers shown from the backdrop, copied as they are
    [InlineData("Game", 900)] // the scenery swap's panels cover the view
    [InlineData("Game", 20)]  // the opening fade from black over everything
    [InlineData("Game", 1110)] // a sky kept as its textured cells fades into the next: its flat cells seen through
    [InlineData("Game", 1160)] // the next sky fades in, its textured cells cut before it first showed and alone on the card
    [InlineData("Menu", 240)] // the menu's sky is an interface picture
    public void Drawing_by_cells_shows_the_same_frame_as_drawing_whole_pictures_and_draws_fewer_pixels(string scene, int frames)
    {
        var (cells, cellsFill, calls) = Frame(scene, frames, plain: false);
        var (whole, wholeFill, _) = Frame(scene, frames, plain: true);
        Assert.Equal((whole.W, whole.H), (cells.W, cells.H));
        int worst = 0, worstAt = 0;
        for (int i = 0; i < cells.Rgba.Length; i++)
        {
            int d = Math.Abs(cells.Rgba[i] - whole.Rgba[i]);
            if (d > worst) { worst = d; worstAt = i / 4; }
        }
        // At most 2 % of full scale in any channel of any pixel.
        Assert.True(worst <= 5, $"pixel {worstAt % cells.W},{worstAt / cells.W} differs by {worst} of 255");
        Assert.True(cellsFill < wholeFill, $"fill {cellsFill:0.00} by cells against {wholeFill:0.00} whole");
        // The pictures share a few textures and the quads gather into runs: a frame is a handful of draw calls.
        Assert.True(calls <= 16, $"{calls} draw calls in a frame");
    }

    /// <summary>
    /// A see-through colour the interface lays over the whole window (the opening fades of play and of the menu) is
    /// mixed into what lies beneath it, not drawn: drawn, it would be a window of blending more in every frame it
    /// shows, about 2.3 window areas a frame against 1.3-1.5 mixed in.
    /// </summary>
    [Theory]
    [InlineData("Game", 20)]
    [InlineData("Menu", 20)]
    public void A_fade_over_the_whole_window_costs_no_window_of_blending(string scene, int frames)
    {
        var (_, fill, _) = Frame(scene, frames, plain: false);
        Assert.True(fill < 1.8, $"{fill:0.00} window areas a frame while the fade shows");
    }
}
