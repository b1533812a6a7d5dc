/*
 * Calls Main inside the test process, so a broken link fails here.
 */
namespace Leapling.Desktop.Tests;

public class PlaceholderTests
{
    [Fact]
    public void The_desktop_program_links() => Assert.Equal(0, global::Leapling.Desktop.Program.Main(["--version-check"]));
}
