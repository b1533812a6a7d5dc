using Leapling.Art;
using Leapling.Engine;

// leapling-icons DIR [SIZE...]: writes DIR/leapling-SIZE.png for each size (48, 128 and 256 unless told).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: leapling-icons DIR [SIZE...]");
    return 2;
}
Directory.CreateDirectory(args[0]);
var sizes = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [48, 128, 256];
foreach (var size in sizes)
{
    var path = Path.Combine(args[0], $"leapling-{size}.png");
    Png.WriteFile(path, IconArt.Icon(size));
    Console.WriteLine(path);
}
return 0;
