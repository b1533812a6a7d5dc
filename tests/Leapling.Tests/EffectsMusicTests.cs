/*
 * Checks that the menu's music object is kept alone across scene changes, is made afresh by a new
 * game, and goes on playing when the sound switch is flipped. The scenes are small ones built on
 * the spot: SceneryKit.DecorateMenu puts the music object in the menu, and a nearly empty scene
 * gives somewhere to go. Each test boots a HeadlessHost, runs frames and then reads the live
 * controllers and the sounds the host has noted.
 */
using Leapling.Engine;
using Leapling.Scenery;

namespace Leapling.Tests;

public class EffectsMusicTests
{
    /// <summary>
    /// The samples are left at zero because the tests tell sounds apart by clip name, not by
    /// content.
    /// </summary>
    static readonly AudioClip Tune = new("menu-tune", new float[441]);

    [Fact]
    public void The_first_music_object_outlives_scene_changes_and_later_copies_remove_themselves_unheard()
    {
        var menu = new SceneDefinition("Menu", scene => SceneryKit.DecorateMenu(scene, music: Tune));
        var other = new SceneDefinition("Other", scene => scene.Create("Nothing"));
        using var host = new HeadlessHost([menu, other]);
        host.Boot("Menu");
        host.Frame();
        var first = BgSoundController.Instance;
        Assert.NotNull(first);

        // Leaves the menu, comes back, then loads the menu over itself. Both menu loads decorate
        // again and so bring a rival copy, which has two frames to go before the count.
        foreach (var next in new[] { "Other", "Menu", "Menu" })
        {
            host.Runtime.Scenes.Load(next);
            host.Frames(2);
            var all = new List<BgSoundController>();
            host.Runtime.Scenes.FindAll(all);
            Assert.Same(first, Assert.Single(all));
        }
        Assert.Same(first, BgSoundController.Instance);
        Assert.Single(host.Sounds, s => s.Clip == "menu-tune");
        Assert.True(host.Sounds.Single().Loop);
    }

    [Fact]
    public void A_new_game_keeps_its_own_music_object_not_one_left_from_an_earlier_game()
    {
        // Both games share one process, so static state from the first is still there when the
        // second boots; its music object must not give way to that leftover.
        for (int game = 0; game < 2; game++)
        {
            using var host = new HeadlessHost([new SceneDefinition("Menu", scene => SceneryKit.DecorateMenu(scene, music: Tune))]);
            host.Boot("Menu");
            host.Frame();
            Assert.NotNull(host.Find(SceneryKit.MusicObjectName));
            Assert.Single(host.Sounds);
        }
    }

    [Fact]
    public void The_music_object_plays_only_its_own_source_and_the_sound_switch_leaves_it_playing()
    {
        try
        {
            using var host = new HeadlessHost([new SceneDefinition("Menu", scene => SceneryKit.DecorateMenu(scene, music: Tune)),
                new SceneDefinition("Other", scene => scene.Create("Nothing"))]);
            host.Boot("Menu");
            host.Frame();
            var source = host.Find(SceneryKit.MusicObjectName)!.GetComponent<AudioSource>()!;
            Assert.True(source.IsPlaying);
            // The switch is static: true turns sound off, and the finally block puts it back for
            // later tests.
            Leapling.Menu.MainMenu.checkmusic = true;
            host.Frames(3);
            Assert.True(source.IsPlaying);
            host.Runtime.Scenes.Load("Other");
            host.Frames(3);
            Leapling.Menu.MainMenu.checkmusic = false;
            host.Frames(3);
            Assert.True(source.IsPlaying);
            Assert.Single(host.Sounds, s => s.Clip == "menu-tune");
        }
        finally { Leapling.Menu.MainMenu.checkmusic = false; }
    }
}
