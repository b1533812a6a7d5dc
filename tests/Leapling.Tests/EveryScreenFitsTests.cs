using System.Numerics;
using CsCheck;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Scenes;
using Leapling.Share;
using static Leapling.Tests.RunFixtures;
using static Leapling.Tests.PlayerStage;
using Leapling.Menu;

namespace Leapling.Tests;

/// <summary>
/// Every panel a player can reach, walked through as a player does it in windows from the smallest the game allows
/// to a large monitor: each control lies wholly inside the window, and no two texts in front overlap.
/// </summary>
public class EveryScreenFitsTests
{
    [Theory]
    [InlineData(640, 360)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Every_panel_fits_the_window_with_no_texts_overlapping(int width, int height)
    {
        var problems = Walk(width, height);
        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
    }

    /// <summary>Any window the player can make, from the smallest the game allows to wider and taller than usual.</summary>
    [Fact]
    public void Every_panel_fits_any_window_shape()
    {
        Gen.Select(Gen.Int[640, 2600], Gen.Int[360, 1500]).Sample((w, h) => Walk(w, h).Count == 0, iter: 12, threads: 1);
    }

    [Fact]
    public void The_coin_counter_hides_what_hangs_behind_it()
    {
        using var host = RunFixtures.BootGame();
        var back = host.Find("CoinsInfo")!.FindChild("Back")!.GetComponent<UiImage>()!;
        host.Frame();
        Assert.Equal(1f, back.Color.A);
        // Every vertex of the pill, and its picture's middle, fully opaque.
        for (int i = 0; i < back.Mesh.Count; i++) Assert.Equal(255, back.Mesh[i].Color.A);
        var s = back.Sprite!;
        Assert.Equal(255, s.Texture.GetPixel(s.Rect.X + s.Rect.Width / 2, s.Rect.Y + s.Rect.Height / 2).A);
    }

    static List<string> Walk(int width, int height)
    {
        MenuHarness.ResetStatics();
        using var host = new HeadlessHost(GameScenes.BuildList, seed: 7, width: width, height: height);
        host.Store.SetInt("Coins", 20);
        host.Boot(GameScenes.Menu);
        host.Frames(30);
        var problems = new List<string>();
        void Check(string screen)
        {
            host.Frame(); // drawn as it stands now
            problems.AddRange(Fits(host, screen));
        }

        Check("main menu");
        // More games with no page to open says so on a notice, which must leave every control uncovered.
        Tap(host, "moregamesbtn");
        Assert.True(host.FindFirst<Leapling.Menu.MainMenu>()!.notice!.Showing, "the notice shows");
        Check("main menu with a notice");
        host.RunFor(Leapling.Kit.Notice.DefaultSeconds + 0.5f);
        Tap(host, "Settings - Button");
        Check("settings");
        Tap(host, "Close - Button");
        Tap(host, "Play - Button");
        Assert.True(host.RunUntil(() => host.Find("Shop") is not null, 120), "the shop opens");
        host.Frames(30);
        Check("shop");
        // The locked character next door, with its price and "Unlock".
        Tap(host, "Right Arrow");
        host.Frames(40);
        Check("shop, a locked character");
        Tap(host, "Action Button");
        Check("shop, too few coins to unlock");
        Tap(host, "Back Button");
        Tap(host, "Leaderboard - Button");
        Assert.True(host.RunUntil(() => host.Find("Achievements") is not null, 120), "the achievements open");
        host.Frames(5);
        Check("achievements");
        Tap(host, "Close - Button");

        host.Boot(GameScenes.Game);
        host.Frames(60);
        Check("play");
        Tap(host, "PauseButton");
        Check("pause menu");
        Tap(host, "SettingsButton");
        Check("settings over the pause menu");
        Tap(host, "Close - Button");
        Tap(host, "ShareButton");
        Assert.True(host.RunUntil(() => host.FindFirst<ShareSheet>()!.IsOpen, 120), "the share card opens");
        Check("share card");
        // The back key closes it, whatever the window's size.
        host.HoldBack(true);
        host.Frame();
        host.HoldBack(false);
        host.Frame();
        if (host.FindFirst<ShareSheet>()!.IsOpen)
        {
            problems.Add("share card: the back key does not close it");
            host.FindFirst<ShareSheet>()!.Close();
        }
        Tap(host, "ResumeButton");

        Land(host);
        var centre = ScreenCentre(host);
        // A jump back off the platform's far side, as long a drag on every window (it is measured against the height).
        host.Drag(centre, centre + new Vector2(250, -50) * (height / 720f), 6);
        Assert.True(host.RunUntil(() => host.Find("GameOverPanel") is not null, 600), "the run ends");
        host.Frames(30);
        Check("game over");
        // The title bar grows and shrinks with the panel under it (they are drawn the same width), so in a window of
        // the usual shape it keeps its share of the width.
        float Wide(string name) { var b = Bounds(host.Find(name)!.GetComponent<UiImage>()!); return b.Max.X - b.Min.X; }
        float bar = Wide("GameOverBanner"), panel = Wide("GameOverPanel");
        if (MathF.Abs(bar / panel - 1) > 0.01f) problems.Add($"game over: the title bar is {bar:0} wide over a panel {panel:0} wide");
        if (width * 9 == height * 16 && MathF.Abs(bar / width - 520f / 1280f) > 0.01f)
            problems.Add($"game over: the title bar is {bar / width:P0} of the window's width");
        // The full-screen house advert with its offer, as a second game over shows it.
        Leapling.Ads.Advertising.Service.ShowInterstitial();
        host.Frame();
        Check("house advert");
        host.RunFor(new Leapling.Ads.HouseAdvertSettings().InterstitialCloseDelay + 0.1f);
        Check("house advert, closable");
        Tap(host, Leapling.Ads.HouseAdvertView.InterstitialCloseName);
        Tap(host, "MenuButton");
        Assert.True(host.RunUntil(() => host.Find("LoadingScreen") is not null, 60), "the loading screen shows");
        Check("loading");

        // A daily run wears its label over the play field.
        Leapling.Replay.Replays.PendingDaily = new DateOnly(2026, 12, 24);
        host.Boot(GameScenes.Game);
        host.Frames(60);
        Check("daily run");

        return problems;
    }

    static void Tap(HeadlessHost host, string name)
    {
        var o = host.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        var at = new Vector2(o.Position.X, o.Position.Y);
        host.Press(at);
        host.Frame();
        Assert.True(Within(host.Runtime.Ui.GraphicUnderPointer?.Object, o), $"the press at {at} did not reach \"{name}\"");
        host.Release(at);
        host.Frame();
    }

    static bool Within(SceneObject? hit, SceneObject o)
    {
        for (; hit is not null; hit = hit.Parent) if (hit == o) return true;
        return false;
    }

    /// <summary>What is wrong with the screen as drawn now.</summary>
    static IEnumerable<string> Fits(HeadlessHost host, string screen)
    {
        var w = host.Runtime.Screen.Width;
        var h = host.Runtime.Screen.Height;
        var drawn = Drawn(host);

        // Only what stands in front of the last full-window backdrop (a dimmed sheet or a loading screen) is read.
        int front = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            var (g, box) = drawn[i];
            if (g.RaycastTarget && box.Min.X <= 0.5f && box.Min.Y <= 0.5f && box.Max.X >= w - 0.5f && box.Max.Y >= h - 0.5f) front = i;
        }

        var texts = new List<(string Name, Box Box)>();
        for (int i = front; i < drawn.Count; i++)
        {
            var (g, box) = drawn[i];
            bool control = g.Object.GetComponent<UiButton>() is not null;
            bool text = g is UiText t && t.Text.Trim().Length > 0;
            // A card is the panel its controls sit on: one cut off at the edge reads as broken even where its
            // controls happen to stay inside.
            bool card = g is UiImage { Sprite: { } s } && s == Sprites.Panel;
            if ((control || text || card) && !box.Inside(w, h))
                yield return $"{screen}: \"{Path(g.Object)}\" at {box} reaches outside the window";
            if (text) texts.Add((Path(g.Object), box));
        }
        // A notice on screen covers no control.
        foreach (var (g, box) in drawn)
        {
            if (g.Object.Parent?.GetComponent<Leapling.Kit.Notice>() is not { Showing: true }) continue;
            foreach (var (c, cbox) in drawn)
                if (c.Object.GetComponent<UiButton>() is not null && box.Overlaps(cbox))
                    yield return $"{screen}: the notice {box} covers \"{Path(c.Object)}\" {cbox}";
        }
        for (int i = 0; i < texts.Count; i++)
            for (int k = i + 1; k < texts.Count; k++)
                if (texts[i].Box.Overlaps(texts[k].Box))
                    yield return $"{screen}: \"{texts[i].Name}\" {texts[i].Box} overlaps \"{texts[k].Name}\" {texts[k].Box}";
    }

    readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public bool Inside(int w, int h) => Min.X >= -0.5f && Min.Y >= -0.5f && Max.X <= w + 0.5f && Max.Y <= h + 0.5f;
        // Touching is not overlapping: a pixel of slack on each side.
        public bool Overlaps(Box o) => Min.X < o.Max.X - 1 && o.Min.X < Max.X - 1 && Min.Y < o.Max.Y - 1 && o.Min.Y < Max.Y - 1;
        public override string ToString() => $"({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
    }

    /// <summary>Every visible graphic with what it draws, in drawing order: canvases by sort order, then the hierarchy.</summary>
    static List<(UiGraphic Graphic, Box Box)> Drawn(HeadlessHost host)
    {
        var canvases = host.Runtime.Scenes.Current.Roots.Concat(host.Runtime.Scenes.Kept.Roots)
            .Where(r => r.ActiveInHierarchy && r.GetComponent<Canvas>() is { Enabled: true })
            .Select((r, i) => (Root: r, Order: r.GetComponent<Canvas>()!.SortOrder, Index: i))
            .OrderBy(c => c.Order).ThenBy(c => c.Index);
        var list = new List<(UiGraphic, Box)>();
        void Walk(SceneObject o, float alpha)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<GroupOpacity>() is { } group) alpha *= group.Alpha;
            if (o.GetComponent<UiGraphic>() is { Enabled: true } g && alpha > 0 && g.Color.A > 0 && g.Mesh.Count > 0)
                list.Add((g, Bounds(g)));
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), alpha);
        }
        foreach (var c in canvases) Walk(c.Root, 1);
        return list;
    }

    static Box Bounds(UiGraphic g)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < g.Mesh.Count; i++)
        {
            var p = g.Mesh[i].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Box(min, max);
    }

    static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
