using System.Diagnostics;
using Leapling.Art;
using Leapling.Engine;
using Xunit.Abstractions;

namespace Leapling.Tests;

public class ArtTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_sprite_is_drawn_and_the_contact_sheet_is_written()
    {
        var watch = Stopwatch.StartNew();
        Sprites.PrepareAll();
        output.WriteLine($"all {Sprites.Names.Count} sprites drawn in {watch.ElapsedMilliseconds} ms");
        var sheet = ArtContactSheet.Render(Sprites.Names);
        var dir = Path.GetTempPath();
        Png.WriteFile(Path.Combine(dir, "leapling-sprites.png"), sheet);
        for (int b = 0; b < Sprites.BackgroundNames.Length; b++)
            Png.WriteFile(Path.Combine(dir, $"leapling-play-{b}.png"), ArtPreview.PlayScene(b));
        Png.WriteFile(Path.Combine(dir, "leapling-menu.png"), ArtPreview.MenuScene());
        foreach (var name in Sprites.Names)
            Png.WriteFile(Path.Combine(dir, "leapling-sprites", name.Replace(' ', '-') + ".png"), Sprites.Get(name).Texture);
    }
}
