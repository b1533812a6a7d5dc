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
        Png.WriteFile(Path.Combine(Path.GetTempPath(), "leapling-sprites.png"), sheet);
    }
}
