using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// The loading-screen pattern shared by the shop and the game controller: an asynchronous load by build index, a
/// bar filled with progress + 0.1 and a spinning ball, and an activation routine that lets the new scene take over
/// a quarter of a second after the load is ready.
/// </summary>
/// <example>
/// The owner keeps the handle and a flag, and in its frame work:
/// <code>
/// if (LoadingScreen.Step(async, loadingBar, loadingBall, -750f) &amp;&amp; !activating) { activating = true; StartRoutine("OpenGameScene"); }
/// </code>
/// </example>
public static class LoadingScreen
{
    /// <summary>How long the full bar stands before the new scene is allowed to take over.</summary>
    public const float ActivationDelay = 0.25f;

    /// <summary>Progress at which the load is ready and waits only for activation.</summary>
    public const float Ready = 0.9f;

    /// <summary>Begins the load; <paramref name="hold"/> keeps the new scene back until <see cref="Activate"/> allows it.</summary>
    public static AsyncSceneLoad Begin(int buildIndex, bool hold)
    {
        var load = Runtime.Current.Scenes.LoadAsync(buildIndex);
        if (hold) load.AllowActivation = false;
        return load;
    }

    /// <summary>One frame of the screen: fills the bar, turns the ball. True once the load is ready.</summary>
    public static bool Step(AsyncSceneLoad? load, UiImage? bar, SceneObject? ball, float degreesPerSecond)
    {
        if (load is null) return false;
        float progress = load.Progress;
        if (bar is not null) bar.FillAmount = progress + 0.1f;
        ball?.RotateZ(degreesPerSecond * Runtime.Current.Clock.DeltaTime);
        return progress >= Ready;
    }

    /// <summary>The activation routine: waits, then allows the load to take over.</summary>
    public static IEnumerator<Wait> Activate(AsyncSceneLoad? load)
    {
        yield return Wait.Seconds(ActivationDelay);
        if (load is not null) load.AllowActivation = true;
    }
}
