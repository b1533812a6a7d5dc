using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Profile;

#pragma warning disable CS8981 // the behaviour keeps the name the scene data binds to

namespace Leapling.Scenery;

/// <summary>
/// Swaps the scenery set at every multiple of 5: input is suspended, two panels sweep in, the set is swapped
/// behind them, they sweep out, input returns. The three sets repeat in an order drawn when the scene starts.
/// </summary>
public class bgcontroll : Behaviour
{
    /// <summary>Elements 1 to 3 are the interchangeable sets; element 0 is left alone.</summary>
    public SceneObject?[] backgrounds = Array.Empty<SceneObject?>();
    List<int> bg = new();
    public SceneObject? top;
    public SceneObject? bottom;
    int randomnumber;
    int temp;

    public static bgcontroll? instance { get => RuntimeLocal<bgcontroll>.Value; set => RuntimeLocal<bgcontroll>.Value = value; }

    /// <summary>With reduced motion the panels stay away and the sets cross-fade instead, over this many seconds.</summary>
    public float crossFadeTime = 0.4f;

    // Reused by every cross-fade, so a swap allocates nothing once the first has run.
    readonly List<SpriteRenderer> fading = new();
    readonly List<Color> fadingColours = new();
    readonly List<bool> fadingIn = new();

    /// <summary>The order the sets are shown in.</summary>
    public IReadOnlyList<int> Order => bg;

    protected override void OnCreated()
    {
        instance = this;
        // Every fifth point the panels sweep: the run's score is heard, not read from its controller.
        var run = RunState.Of(Engine);
        run.Scored -= Scored;
        run.Scored += Scored;
    }

    static void Scored(RunState run) => instance?.check();

    protected override void OnStart()
    {
        temp = 0;
        bg.Clear();
        while (bg.Count < 3)
        {
            randomnumber = Random.Range(1, 4);
            if (!bg.Contains(randomnumber)) bg.Add(randomnumber);
        }
        Show(bg[0]);
    }

    void Show(int index)
    {
        if (index < backgrounds.Length) backgrounds[index]?.SetActive(true);
    }

    public void check()
    {
        var run = RunState.Of(Engine);
        if (!run.HasRun || run.Score % 5 != 0) return;
        CallLater(nameof(falseplayer), 0.1f);
        if (Preferences.ReducedMotion)
        {
            StartRoutine(CrossFade());
            // Input comes back when the full sweep would give it back, through the same two timed calls: a setting
            // must not change how a run plays, or a run kept with it would drift when watched (or checked) without.
            CallLater(nameof(holdinput), 1f);
            return;
        }
        if (top is not null)
            Engine.Tweens.Move(top, new Vector3(-2.1f, 0.6f, top.LocalPosition.Z), 1f, TweenSpace.Local, Axes.XY).SetEase(Ease.Spring);
        if (bottom is not null)
            Engine.Tweens.Move(bottom, new Vector3(5.2f, -1.7f, bottom.LocalPosition.Z), 1f, TweenSpace.Local, Axes.XY).SetEase(Ease.Spring);
        CallLater(nameof(resetpos), 1f);
    }

    public void resetpos()
    {
        if (top is not null)
            Engine.Tweens.Move(top, new Vector3(4.9f, 20.8f, top.LocalPosition.Z), 1f, TweenSpace.Local, Axes.XY).SetEase(Ease.Linear).SetDelay(1f);
        if (bottom is not null)
            Engine.Tweens.Move(bottom, new Vector3(-3.0f, -20.4f, bottom.LocalPosition.Z), 1f, TweenSpace.Local, Axes.XY).SetEase(Ease.Linear).SetDelay(1f);
        for (int i = 1; i <= 3 && i < backgrounds.Length; i++) backgrounds[i]?.SetActive(false);
        temp++;
        if (temp > 2) temp = 0;
        if (bg.Count > temp) Show(bg[temp]);
        CallLater(nameof(trueplayer), 1f);
    }

    /// <summary>The same swap in the same order, seen as one set fading into the next.</summary>
    IEnumerator<Wait> CrossFade()
    {
        yield return Wait.Seconds(0.1f);
        int from = bg.Count > temp ? bg[temp] : -1;
        temp++;
        if (temp > 2) temp = 0;
        int to = bg.Count > temp ? bg[temp] : -1;
        fading.Clear(); fadingColours.Clear(); fadingIn.Clear();
        Show(to);
        Gather(from, false);
        Gather(to, true);
        for (float t = 0; t < crossFadeTime; t += Time.DeltaTime)
        {
            Blend(crossFadeTime > 0 ? t / crossFadeTime : 1f);
            yield return Wait.NextFrame;
        }
        Blend(1f);
        for (int i = 0; i < fading.Count; i++) fading[i].Color = fadingColours[i];
        for (int i = 1; i <= 3 && i < backgrounds.Length; i++)
            if (i != to) backgrounds[i]?.SetActive(false);
    }

    /// <summary>The cross-fade's stand-in for <see cref="resetpos"/>'s timing: input returns a second later.</summary>
    public void holdinput() => CallLater(nameof(trueplayer), 1f);

    void Gather(int index, bool fadeIn)
    {
        if (index <= 0 || index >= backgrounds.Length || backgrounds[index] is not { } set) return;
        Collect(set, fadeIn);
    }

    void Collect(SceneObject o, bool fadeIn)
    {
        if (o.GetComponent<SpriteRenderer>() is { } r)
        {
            fading.Add(r); fadingColours.Add(r.Color); fadingIn.Add(fadeIn);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), fadeIn);
    }

    void Blend(float k)
    {
        for (int i = 0; i < fading.Count; i++)
        {
            var c = fadingColours[i];
            fading[i].Color = c.WithAlpha(c.A * (fadingIn[i] ? k : 1f - k));
        }
    }

    public void falseplayer()
    {
        if (Player.instance is { } p) p.grounded = false;
    }

    public void trueplayer()
    {
        if (Player.instance is { } p) p.grounded = true;
    }
}
