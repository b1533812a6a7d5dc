using System.Numerics;
using Leapling.Engine;
using Leapling.Game;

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

    /// <summary>The order the sets are shown in.</summary>
    public IReadOnlyList<int> Order => bg;

    protected override void OnCreated()
    {
        instance = this;
    }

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
        var gm = GameManager.instance;
        if (gm is null || gm.score % 5 != 0) return;
        CallLater(nameof(falseplayer), 0.1f);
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

    public void falseplayer()
    {
        if (Player.instance is { } p) p.grounded = false;
    }

    public void trueplayer()
    {
        if (Player.instance is { } p) p.grounded = true;
    }
}
