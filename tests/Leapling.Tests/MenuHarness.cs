using System.Numerics;
using Leapling.Ads;
using Leapling.Engine;
using Leapling.Menu;
using Leapling.Scenes;

namespace Leapling.Tests;

/// <summary>Boots the game's own scenes headless and drives them as a player would.</summary>
sealed class MenuHarness : IDisposable
{
    public MenuHarness(IReadOnlyList<SceneDefinition>? buildList = null, string? dataFolder = null, Action<KeyValueStore>? before = null)
    {
        ResetStatics();
        Host = new HeadlessHost(buildList ?? GameScenes.BuildList, dataFolder, seed: 7);
        before?.Invoke(Host.Store);
    }

    public HeadlessHost Host { get; }
    public KeyValueStore Store => Host.Store;

    /// <summary>What every launch starts from: sound on, no game overs counted, the house adverts.</summary>
    public static void ResetStatics()
    {
        MainMenu.checkmusic = false;
        MainMenu.adcounter = 0;
        Advertising.Use(null);
    }

    public MenuHarness BootMenu()
    {
        Host.Boot(GameScenes.Menu);
        Host.Frame();
        return this;
    }

    public SceneObject Get(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no active object named \"{name}\"");

    public T Get<T>(string name) where T : class => Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>Clicks the button on the named object, as the pointer would.</summary>
    public void Tap(string name)
    {
        var button = Get<UiButton>(name);
        var at = button.Object.Position;
        var p = new Vector2(at.X, at.Y);
        Host.Press(p);
        Frame();
        Assert.True(Host.Runtime.Ui.PointerOverUi, $"the press at {p} did not reach \"{name}\"");
        Host.Release(p);
        Frame();
    }

    /// <summary>
    /// Runs frames until the named scene has taken over. An asynchronous load prepares its pictures on another
    /// thread, which takes wall-clock time however fast headless frames run, so this waits in seconds, not frames.
    /// </summary>
    public bool RunUntilLoaded(string scene, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Host.Scene.Name != scene && clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            if (Host.Scene.Name != scene) Thread.Sleep(1);
        }
        return Host.Scene.Name == scene;
    }

    /// <summary>Called after every frame the harness runs, so a test can watch each one.</summary>
    public Action? Watch { get; set; }

    public void Frame()
    {
        Host.Frame();
        Watch?.Invoke();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public string ActionLabel => Get("Action Button").GetChild(0).GetComponent<UiText>()!.Text;
    public string CoinsText => Get<UiText>("Coins").Text;
    public UiScrollBar ScrollBar => Get<UiScrollBar>("Scroll Bar");
    public Shop Shop => Get<Shop>("Menu");
    public MainMenu Menu => Get<MainMenu>("Menu");

    /// <summary>Opens the shop from the main menu with the play button.</summary>
    public void OpenShop()
    {
        Tap("Play - Button");
        Host.RunFor(MainMenu.PanelDelay);
        Host.Frame();
    }

    /// <summary>Moves the shop one character to the right and waits for the list to settle.</summary>
    public void Next()
    {
        Tap("Right Arrow");
        Host.Frames(12);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Later tests, in any class, start from a fresh launch too.
        ResetStatics();
    }
}
