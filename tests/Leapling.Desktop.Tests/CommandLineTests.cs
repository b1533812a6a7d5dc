/*
 * Checks CommandLine.Parse by itself: argument arrays go in, and the returned pair of options and
 * error is compared, with no game started. A good line must give options and a bad one null
 * options with an exact message. The tests share no state, so each can run alone and in any order.
 */
namespace Leapling.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The "-7" after "--seed" must be read as its value, although it starts with a dash.
        var (o, error) = CommandLine.Parse(["--scene", "Game", "--frames", "180", "--seed", "-7", "--data-dir", "d",
            "--screenshot", "s.png", "--stats", "--fps", "30"]);
        Assert.Null(error);
        // LaunchOptions is a record, so this compares every property by value: an option not
        // listed here must still have its default.
        Assert.Equal(new LaunchOptions
        {
            Scene = "Game", Frames = 180, Seed = -7, DataDir = "d", Screenshot = "s.png", Stats = true, Fps = 30,
        }, o);

        Assert.Equal(new LaunchOptions(), CommandLine.Parse([]).Options);
        // "--frames=5" joins name and value in one argument and must give the same 5 as two
        // separate arguments would.
        Assert.True(CommandLine.Parse(["--headless", "--frames=5"]).Options is { Headless: true, Frames: 5 });
        Assert.True(CommandLine.Parse(["--help"]).Options!.Help);
        Assert.True(CommandLine.Parse(["--version"]).Options!.Version);
        // The date reads year, month, day: 2 January. Swapping the last two would give 1 February
        // and fail here.
        Assert.Equal(new LaunchOptions { Ghost = "f.leap", Daily = new DateOnly(2027, 1, 2) }, CommandLine.Parse(["--ghost", "f.leap", "--daily", "2027-01-02"]).Options);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest are gathered into args.
    /// 99999999999 is beyond an int's 2147483647, and must get the same message as "ten" instead of
    /// an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("unknown option \"game\"", "game")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not \"-3\"", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not \"ten\"", "--frames", "ten")]
    [InlineData("--frames needs a whole number of at least 1, not \"99999999999\"", "--frames", "99999999999")]
    [InlineData("--fps needs a whole number from 1 to 1000, not \"0\"", "--fps", "0")]
    [InlineData("--seed needs a whole number, not \"1.5\"", "--seed", "1.5")]
    [InlineData("--stats takes no value", "--stats=yes")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--autoplay-miss needs --autoplay", "--autoplay-miss", "6")]
    [InlineData("--ghost races a kept run in a run of your own; it cannot be used with --replay or --scene", "--ghost", "a.leap", "--replay", "b.leap")]
    [InlineData("--ghost races a kept run in a run of your own; it cannot be used with --replay or --scene", "--ghost", "a.leap", "--scene", "Menu")]
    [InlineData("--state-hashes needs --headless", "--state-hashes", "3000")]
    [InlineData("--state-hashes needs a whole number of at least 1, not \"0\"", "--headless", "--state-hashes", "0")]
    // The test modes live in the test-support program; the player's program has never heard of them.
    [InlineData("unknown option \"--test-pattern\"", "--test-pattern")]
    [InlineData("unknown option \"--store-churn\"", "--store-churn")]
    [InlineData("unknown option \"--empty-window\"", "--empty-window")]
    [InlineData("unknown option \"--plain-drawing\"", "--plain-drawing")]
    [InlineData("unknown option \"--steady-clock\"", "--steady-clock")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        // The whole text is compared, so rewording a message in the parser means changing its rows
        // here.
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_value_that_looks_like_an_option_is_still_a_value()
    {
        // A data folder called "--stats" is odd but legal; it must not switch statistics on.
        var o = CommandLine.Parse(["--data-dir", "--stats"]).Options!;
        Assert.Equal("--stats", o.DataDir);
        // Fails if the parser looks for flags anywhere in the array instead of consuming the
        // argument after "--data-dir".
        Assert.False(o.Stats);
    }
}
