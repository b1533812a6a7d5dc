/*
 * Taps named scene objects in a headless game and checks the result in three places: the text on
 * screen, the stored integers and the live state of sounds, decor, scenery and aiming dots. The
 * menu tests boot a MenuHarness, open the panel through OpenSettings and read it back through
 * Shown and Switch. The two tests of a run skip the panel: one writes its setting into the store
 * before the game boots, the other changes it through Preferences between two aims. Some state is
 * static, such as SettingsPanel.IsOpen, MainMenu.checkmusic and the Player and bgcontroll
 * instances, so it is read only after a boot.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Menu;
using Leapling.Scenery;
using static Leapling.Tests.RunFixtures;
using Leapling.Profile;

namespace Leapling.Tests;

/// <summary>The settings panel as a player uses it, what it stores, and what each setting does to the game.</summary>
public class SettingsTests : RunTest
{
    static string Shown(MenuHarness m, string name) => m.Get<UiText>(name).Text;

    /// <summary>
    /// The label is taken from the first child of the object named after the row, so "Reduced
    /// motion" is looked up as "Reduced motion Switch"; putting another child before the label
    /// breaks this.
    /// </summary>
    static string Switch(MenuHarness m, string name) => m.Get(name + " Switch").GetChild(0).GetComponent<UiText>()!.Text;

    static void OpenSettings(MenuHarness m)
    {
        m.Tap("Settings - Button");
        Assert.True(SettingsPanel.IsOpen);
    }

    [Fact]
    public void A_fresh_store_reads_full_volume_and_every_switch_off_and_changes_are_on_disk_at_once_beside_untouched_records()
    {
        // A fresh folder name for each run keeps a store left by another run from supplying the
        // values that should be defaults here.
        var folder = Path.Combine(Path.GetTempPath(), "leapling-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Unrelated progress, written before the menu boots and read back after the second
            // boot, to show that saving settings does not overwrite it.
            var records = new Dictionary<string, int> { [Records.Coins] = 120, [Records.Best] = 33, ["unlock1"] = 1, ["Ball0s"] = 1, ["Ball0p"] = 1 };
            using (var m = new MenuHarness(dataFolder: folder, before: s => { foreach (var (k, v) in records) s.SetInt(k, v); s.SetString(Records.Char, "Ball"); s.Flush(); }).BootMenu())
            {
                OpenSettings(m);
                Assert.Equal("100 %", Shown(m, "Music Volume"));
                Assert.Equal("100 %", Shown(m, "Effects Volume"));
                foreach (var row in new[] { "Fullscreen", "Reduced motion", "High-contrast aim" }) Assert.Equal(SettingsPanel.Off, Switch(m, row));
                Assert.Equal(1f, m.Host.Runtime.Audio.ChannelVolume(AudioChannel.Music));

                for (int i = 0; i < 3; i++) m.Tap("Music Down");
                // Each tap is worth 10, so twelve from 100 would reach -20 without a floor. The
                // single tap up must then read 10 %, which also shows that no hidden negative
                // value is kept.
                for (int i = 0; i < 12; i++) m.Tap("Effects Down"); // stops at nothing
                m.Tap("Effects Up");
                m.Tap("Reduced motion Switch");
                m.Tap("High-contrast aim Switch");
                m.Tap("Fullscreen Switch"); // no window here: it stays off
                Assert.Equal("70 %", Shown(m, "Music Volume"));
                Assert.Equal("10 %", Shown(m, "Effects Volume"));
                Assert.Equal(SettingsPanel.On, Switch(m, "Reduced motion"));
                Assert.Equal(SettingsPanel.Off, Switch(m, "Fullscreen"));
                Assert.Equal(0.7f, m.Host.Runtime.Audio.ChannelVolume(AudioChannel.Music), 4);
                Assert.Equal(0.1f, m.Host.Runtime.Audio.ChannelVolume(AudioChannel.Effects), 4);
                // No orderly quit: what a crash leaves on disk is what the next launch reads.
            }

            using var again = new MenuHarness(dataFolder: folder).BootMenu();
            var store = again.Store;
            Assert.Equal(70, store.GetInt(Records.MusicVolume));
            Assert.Equal(10, store.GetInt(Records.EffectsVolume));
            Assert.Equal(1, store.GetInt(Records.ReducedMotion));
            Assert.Equal(1, store.GetInt(Records.HighContrast));
            foreach (var (k, v) in records) Assert.Equal(v, store.GetInt(k));
            Assert.Equal("Ball", store.GetString(Records.Char));
            Assert.Equal(0.7f, again.Host.Runtime.Audio.ChannelVolume(AudioChannel.Music), 4);
            OpenSettings(again);
            Assert.Equal("70 %", Shown(again, "Music Volume"));
            Assert.Equal(SettingsPanel.On, Switch(again, "High-contrast aim"));
        }
        finally
        {
            // The second harness is disposed when the try block ends, before this delete. An
            // IOException is swallowed because one thrown from the finally block would replace the
            // real test failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Volumes_scale_what_plays_on_their_channel_and_the_sound_switch_still_silences_both()
    {
        using var m = new MenuHarness(before: s => { s.SetInt(Records.MusicVolume, 50); s.SetInt(Records.EffectsVolume, 40); }).BootMenu();
        m.Host.Frames(3);
        // The expected volume is the source's own volume times the channel's share, 50 / 100, so
        // the test holds whatever volume the menu music is designed with.
        var music = m.Host.Sounds.Last(s => s.Source == "Menu Music");
        Assert.Equal(0.5f * MenuMusicVolume(m), music.Volume, 4);

        m.Host.Audio.Clear();
        OpenSettings(m);
        var click = m.Host.Sounds.Last(s => s.Source == "Settings Runner");
        Assert.Equal(0.4f, click.Volume, 4);

        m.Tap("Close - Button");
        MainMenu.checkmusic = true;
        // Cleared after the flag is set, so the sounds of closing the panel don't count; from here
        // neither opening it nor changing a volume may log anything.
        m.Host.Audio.Clear();
        OpenSettings(m);
        m.Tap("Effects Up");
        Assert.Empty(m.Host.Sounds);
    }

    static float MenuMusicVolume(MenuHarness m) => m.Get<AudioSource>("Menu Music").Volume;

    [Fact]
    public void Reduced_motion_holds_the_menu_decor_still_at_once_and_lets_it_move_again()
    {
        using var m = new MenuHarness().BootMenu();
        var wiggler = m.Get("Sound - Button");
        var title = m.Get("Logo");
        m.Host.RunFor(0.5f);
        // Both values sit in one tuple: the inequality checks pass if either one moves, while the
        // equality check below needs both to stand still.
        var moving = (wiggler.LocalRotation, title.LocalScale);
        m.Host.RunFor(0.3f);
        Assert.NotEqual(moving, (wiggler.LocalRotation, title.LocalScale));

        OpenSettings(m);
        m.Tap("Reduced motion Switch");
        // Sampled straight after the tap with no extra time run, so decor that eased to rest over
        // later frames would fail the comparison.
        var still = (wiggler.LocalRotation, title.LocalScale);
        m.Host.RunFor(1.5f);
        Assert.Equal(still, (wiggler.LocalRotation, title.LocalScale));
        // Held at rest, not wherever the wiggle happened to be.
        Assert.Equal(Quaternion.Identity, wiggler.LocalRotation);

        m.Tap("Reduced motion Switch");
        m.Host.RunFor(0.3f);
        Assert.NotEqual(still, (wiggler.LocalRotation, title.LocalScale));
    }

    [Fact]
    public void With_reduced_motion_the_scenery_swap_is_a_short_cross_fade_and_the_panels_stay_away()
    {
        using var host = BootGame(seed: 21, prepareStore: s => s.SetInt(Records.ReducedMotion, 1));
        Assert.True(host.RunUntil(() => Player.instance!.grounded, 600));
        var swapper = bgcontroll.instance!;
        var top = host.Find("Main Camera")!.FindChild("PanelTop")!;
        var topAt = top.LocalPosition;
        // Single throws unless exactly one of sets 1 to 3 is active, so this can be called before
        // or after the swap but not during the cross-fade, when two are active.
        int Shown() => Enumerable.Range(1, 3).Single(i => swapper.backgrounds[i]!.ActiveSelf);
        int before = Shown();

        while (Gm.score % 5 != 4) Gm.AddScore();
        host.Frame();
        // This point brings the score to a multiple of 5, which starts the swap: from 0, the loop
        // stops at 4 and this makes 5.
        Gm.AddScore();
        float t0 = host.Runtime.Clock.Time;
        bool suspended = false, bothShown = false;
        while (host.Runtime.Clock.Time - t0 < 0.7f)
        {
            host.Frame();
            // Both flags gather over the frames, since each state need only appear at some moment;
            // the panel's position is instead checked on every frame.
            suspended |= !Player.instance!.grounded;
            bothShown |= Enumerable.Range(1, 3).Count(i => swapper.backgrounds[i]!.ActiveSelf) == 2;
            Assert.Equal(topAt, top.LocalPosition);
        }
        Assert.True(suspended, "input pauses for the swap as it always did");
        Assert.True(bothShown, "the old set fades out while the new one fades in");
        // The pause lasts as long as the full sweep's, so a run plays the same with the setting on or off.
        Assert.False(Player.instance!.grounded, "the fade is short, but input waits for the sweep's time");
        while (host.Runtime.Clock.Time - t0 < 2.2f && !Player.instance!.grounded) host.Frame();
        Assert.True(Player.instance!.grounded, "and comes back when the sweep would have given it back");
        // Calling Shown again also proves that the old set was switched off, as two active sets
        // would throw.
        Assert.Equal(swapper.Order[1], Shown());
        Assert.NotEqual(before, Shown());
        var renderers = new List<SpriteRenderer>();
        swapper.backgrounds[Shown()]!.GetComponentsInChildren(renderers);
        // Needed because Assert.All passes on an empty list; the check after it then proves that
        // the fade ended fully opaque.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(1f, r.Color.A));
    }

    [Fact]
    public void The_high_contrast_preview_draws_solid_rimmed_dots_from_the_next_aim_on()
    {
        using var host = PlayerStage.Boot();
        PlayerStage.Land(host);
        PlayerStage.Aim(host, new Vector2(0, 300));
        Assert.Equal(0.8f, PlayerStage.Hero.PreviewAlpha);
        // The same dot object is kept for both aims, so the later checks rely on the preview
        // reusing its children rather than building new ones.
        var dot = host.Find("TrajectoryHolder")!.GetChild(0);
        var normal = dot.GetComponent<UiImage>()!.Color;
        host.Release();
        host.Frame();
        PlayerStage.Land(host);

        Preferences.SetHighContrast(true);
        PlayerStage.Aim(host, new Vector2(0, 300));
        Assert.Equal(1f, PlayerStage.Hero.PreviewAlpha);
        Assert.NotEqual(normal, dot.GetComponent<UiImage>()!.Color);
        Assert.True(dot.GetComponent<DropShadowEffect>()!.Enabled);
        // The rim adds 4 to both width and height, so a 10 by 10 entry would give a 14 by 14 dot.
        // The first child is sized from entry 1, not entry 0.
        Assert.Equal(PlayerStage.Hero.PointSizes[1] + new Vector2(4), dot.GetComponent<UiRect>()!.Size);
    }
}
