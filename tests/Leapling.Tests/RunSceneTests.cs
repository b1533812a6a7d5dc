/*
 * Boots the play scene headlessly and checks what start-up leaves behind: the player, the chain of
 * 48 platforms, the aiming dots, the camera and the music. BootGame fills the store before the
 * boot, while BootGameWith hands over the scene so that a test can change fields before start-up
 * reads them. A few frames then run before the sounds and the pause button are read.
 */
using Leapling.Engine;
using Leapling.Game;
using static Leapling.Tests.RunFixtures;

namespace Leapling.Tests;

public class RunSceneTests : RunTest
{
    [Fact]
    public void The_play_scene_starts_a_run_with_the_chosen_character_and_a_full_chain()
    {
        using var host = BootGame(prepareStore: s => s.SetString("Char", "Star"));
        host.Frames(5);

        // Either lookup may supply the object, but the name check below accepts plain "Star"
        // alone, so a "(Clone)" suffix left on the player fails here.
        var player = host.Find("Star(Clone)") ?? Player.instance!.Object;
        Assert.Equal("Star", player.Name);
        Assert.Equal("Player", player.Tag);
        Assert.Equal("GameController", host.Find("GameManager")!.Tag);
        Assert.Equal(48, Gm.AllPlatforms.Count);
        Assert.Equal(48, Gm.AheadPlatforms.Count + Gm.PassedPlatforms.Count);
        Assert.NotNull(host.Find("TrajectoryHolder"));
        Assert.Equal(9 + 1, host.Find("TrajectoryHolder")!.ChildCount); // the dots, then the landing mark
        Assert.NotNull(player.FindChild("Eye"));
        Assert.Equal(Camera.MainTag, host.Find("Main Camera")!.Tag);
        Assert.Contains(host.Sounds, s => s.Clip == "music" && s.Loop && s.Volume == 0.3f);
    }

    [Theory]
    [InlineData("Cube", "Cube")]
    [InlineData("Nobody", "Ball")]
    [InlineData("", "Ball")]
    public void A_stored_name_that_matches_no_character_still_plays_with_the_first(string stored, string expected)
    {
        // The empty case writes no key at all, so it covers a first launch, while "Nobody" covers
        // a key whose value matches nothing.
        using var host = BootGame(prepareStore: s => { if (stored.Length > 0) s.SetString("Char", stored); });
        Assert.Equal(expected, Player.instance!.Object.Name);
        Assert.Same(Player.instance.Object, Gm.Player);
    }

    /// <summary>
    /// Shuts the button before start-up, so finding it interactable later proves that start-up
    /// opened it.
    /// </summary>
    static void PauseButtonShut(Scene scene) => In<GameManager>(scene).pauseButton!.Interactable = false;

    [Fact]
    public void With_the_sound_off_no_music_starts_but_the_pause_button_is_made_to_work()
    {
        using var host = BootGameWith(scene =>
        {
            Leapling.Menu.MainMenu.checkmusic = true;
            PauseButtonShut(scene);
        });
        host.Frames(3);
        Assert.DoesNotContain(host.Sounds, s => s.Clip == "music");
        Assert.True(host.Find("PauseButton")!.GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public void Without_a_death_effect_image_start_up_ends_early_and_the_pause_button_keeps_its_designer_state()
    {
        using var host = BootGameWith(scene =>
        {
            PauseButtonShut(scene);
            In<GameManager>(scene).deathEffect.effectImage = null;
        });
        host.Frames(3);
        Assert.False(host.Find("PauseButton")!.GetComponent<UiButton>()!.Interactable);
        Assert.DoesNotContain(host.Sounds, s => s.Clip == "music");
        Assert.Equal(48, Gm.AllPlatforms.Count); // the chain was laid before that
    }
}
