/*
 * Pins down the shared helpers for playing sounds, shuffling lists and storing booleans. Each test
 * boots a small fixture host, calls the helper and then reads the result back from the audio
 * source, the list or the host's store. The shuffle tests describe a banded shuffle rather than a
 * uniform one.
 */
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunUtilitiesTests : RunTest
{
    static AudioClip Clip(string name) => new(name, new float[10]);

    [Fact]
    public void Sounds_honour_the_switch_and_a_second_sound_on_a_source_cuts_the_first()
    {
        using var host = BootFixture(s => s.Create("Speaker").AddComponent<AudioSource>());
        var source = host.Find("Speaker")!.GetComponent<AudioSource>()!;
        var before = Clip("before");
        source.Clip = before; source.Volume = 0.7f; source.Loop = true;

        // The switch works in reverse: true means sound is off. A blocked call must leave the
        // clip, volume and loop of the source as they were.
        MainMenu.checkmusic = true;
        Utilities.PlaySFX(source, Clip("blocked"), 1f, false);
        Assert.Same(before, source.Clip);
        Assert.Equal(0.7f, source.Volume);
        Assert.True(source.Loop);
        Assert.Empty(host.Sounds);

        MainMenu.checkmusic = false;
        Utilities.PlaySFX(source, Clip("first"), 1f, false);
        Utilities.PlaySFX(source, Clip("second"), 0.5f, false);
        // A null source is skipped without an exception and without an entry in the host's list of
        // sounds.
        Utilities.PlaySFX(null, Clip("nowhere"), 1f, false);
        Assert.Equal("second", source.Clip!.Name);
        Assert.Equal(new[] { "first", "second" }, host.Sounds.Select(s => s.Clip));
        Assert.False(source.Loop);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(48)]
    [InlineData(60)]
    public void Shuffle_keeps_every_element_within_its_band(int n)
    {
        using var host = BootFixture(_ => { });
        for (int round = 0; round < 200; round++)
        {
            var list = Enumerable.Range(0, n).ToList();
            list.Shuffle();
            // Sorting back to 0..n-1 proves that no element was lost or duplicated.
            Assert.Equal(Enumerable.Range(0, n), list.OrderBy(x => x));
            // Bands are positions 0 to 14, 15 to 24 and 25 to the end; with n = 25 the last band
            // is empty.
            for (int pos = 0; pos < n; pos++)
            {
                int was = list[pos];
                if (pos < 15) Assert.InRange(was, 0, 14);
                else if (pos < 25) Assert.InRange(was, 15, 24);
                else Assert.InRange(was, 25, n - 1);
            }
            // The middle band only moves through positions 16 and 17.
            Assert.Contains(list.IndexOf(24), new[] { 16, 17 });
            // A uniform shuffle of the middle band would soon break this pair of checks over 200
            // rounds, so replacing the algorithm with one will fail here.
            Assert.Contains(list[15], new[] { 16, 17 });
        }
    }

    /// <summary>
    /// The sizes run from empty up to and just past the places where the middle band begins and
    /// does its swapping, where an index could run off the list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(20)]
    public void Shuffle_of_a_short_list_shuffles_what_is_there(int n)
    {
        using var host = BootFixture(_ => { });
        var seenFirst = new HashSet<int>();
        for (int round = 0; round < 100; round++)
        {
            var list = Enumerable.Range(0, n).ToList();
            list.Shuffle();
            Assert.Equal(Enumerable.Range(0, n), list.OrderBy(x => x));
            for (int pos = 0; pos < Math.Min(15, n); pos++) Assert.InRange(list[pos], 0, 14);
            if (n > 0) seenFirst.Add(list[0]);
        }
        // The bands would hold for a list left untouched too, so this makes sure the first element
        // really varies. Lists of 0 or 1 cannot vary and are exempt.
        if (n >= 10) Assert.True(seenFirst.Count > 3, "the first band is really shuffled");
    }

    [Fact]
    public void Stored_booleans_are_true_only_for_one()
    {
        using var host = BootFixture(_ => { });
        var store = host.Store;
        store.SetInt("two", 2);
        store.SetInt("minus", -1);
        store.SetInt("one", 1);
        Assert.False(Utilities.GetBool("two"));
        Assert.False(Utilities.GetBool("minus"));
        Assert.False(Utilities.GetBool("missing"));
        Assert.True(Utilities.GetBool("one"));

        Utilities.SetBool("flag", true);
        Assert.Equal(1, store.GetInt("flag"));
        Utilities.SetBool("flag", false);
        Assert.False(Utilities.GetBool("flag"));
        // False is stored as 0 rather than by removing the key, so a saved false can be told from
        // a value that was never set.
        Assert.True(store.HasKey("flag"));
        Assert.Equal(0, store.GetInt("flag"));
    }
}
