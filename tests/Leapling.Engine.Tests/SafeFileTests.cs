/*
 * Checks against real files in a temporary folder that SafeFile.WriteAtomically replaces a link
 * standing at the target path without writing through it, and throws when the containing folder is
 * itself a link.
 */
namespace Leapling.Engine.Tests;

public class SafeFileTests
{
    [Fact]
    public void A_whole_file_replaces_a_link_at_its_path_and_refuses_a_folder_that_is_a_link()
    {
        var root = Directory.CreateTempSubdirectory("leapling-safefile-").FullName;
        try
        {
            var elsewhere = Path.Combine(root, "elsewhere.txt");
            File.WriteAllText(elsewhere, "keep me");
            var target = Path.Combine(root, "kept", "run.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A write that followed this link would overwrite "keep me" in elsewhere.txt.
            File.CreateSymbolicLink(target, elsewhere);

            SafeFile.WriteAtomically(target, [1, 2, 3]);
            Assert.Equal("keep me", File.ReadAllText(elsewhere));
            // LinkTarget is null for an ordinary file, so the link itself was replaced.
            Assert.Null(new FileInfo(target).LinkTarget);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!)); // no temporary file left behind

            var realFolder = Directory.CreateDirectory(Path.Combine(root, "real")).FullName;
            var linked = Path.Combine(root, "linked");
            Directory.CreateSymbolicLink(linked, realFolder);
            Assert.Throws<IOException>(() => SafeFile.WriteAtomically(Path.Combine(linked, "run.bin"), [4]));
            // The refusal must come before anything, even a temporary file, reaches the real
            // folder.
            Assert.Empty(Directory.GetFiles(realFolder));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
