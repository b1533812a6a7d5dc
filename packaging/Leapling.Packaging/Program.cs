using Leapling.Art;
using Leapling.Desktop;
using Leapling.Engine;
using Leapling.Packaging;

// leapling-packaging icons DIR [SIZE...]            DIR/leapling-SIZE.png for each size (48, 128 and 256 unless told)
// leapling-packaging manual METAINFO FILE           the leapling(6) manual page, from the program's --help
// leapling-packaging changelog METAINFO FILE WHO    the Debian changelog of the releases, signed by WHO
// leapling-packaging description METAINFO           the Debian package's Description field, on standard output
const string Usage = "usage: leapling-packaging icons DIR [SIZE...] | manual METAINFO FILE | changelog METAINFO FILE MAINTAINER | description METAINFO";
switch (args)
{
    case ["icons", var dir, .. var sizes]:
        Directory.CreateDirectory(dir);
        foreach (var size in sizes.Length > 0 ? sizes.Select(int.Parse).ToArray() : [48, 128, 256])
        {
            var path = Path.Combine(dir, $"leapling-{size}.png");
            Png.WriteFile(path, IconArt.Icon(size));
            Console.WriteLine(path);
        }
        return 0;
    case ["manual", var metainfo, var file]:
        File.WriteAllText(file, ManualPage.Write(HelpTable.Parse(CommandLine.Help), Metainfo.Load(metainfo)));
        return 0;
    case ["changelog", var metainfo, var file, var maintainer]:
        File.WriteAllText(file, DebianChangelog.Write(Metainfo.Load(metainfo), "leapling", maintainer));
        return 0;
    case ["description", var metainfo]:
        Console.Out.Write(DebianDescription.Write(Metainfo.Load(metainfo)));
        return 0;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}
