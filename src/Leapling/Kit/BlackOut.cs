using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>
/// The full-screen fade: to transparent at scene start, to black then a scene load on request. It sits on an object
/// that carries the full-screen fade image.
/// </summary>
/// <remarks>
/// Both fades step the same opacity in opposite directions, so two running together would hold each other in place
/// and the scene would never change. The fade started last wins: every fade takes a fresh ticket when it begins and
/// ends quietly as soon as a newer one exists, however it was started (through <see cref="LoadScene"/> or by running
/// <see cref="FadeOut"/> directly).
/// </remarks>
public class BlackOut : Behaviour
{
    const float StepAmount = 0.01f;
    const float StepWait = 0.001f;

    static BlackOut? instance { get => RuntimeLocal<BlackOut>.Value; set => RuntimeLocal<BlackOut>.Value = value; }

    public string Scenename = "";

    UiImage? image;
    int ticket;

    public static BlackOut? Instance
    {
        get
        {
            if (!InLoadedScene(instance)) instance = FindFirst<BlackOut>();
            return instance;
        }
    }

    UiImage Image => image ??= GetComponent<UiImage>() ?? throw new InvalidOperationException("the fade needs an image on its object");

    protected override void OnStart()
    {
        fadeOut = new FadeOutRoutine(this);
        StartRoutine(FadeIn());
    }

    public void LoadScene(string scenename)
    {
        Scenename = scenename;
        RunRoutine(FadeOut());
    }

    /// <summary>Fades the image to transparent, one step a frame, then disables it so it stops drawing and catching touches.</summary>
    public IEnumerator<Wait> FadeIn()
    {
        int mine = ++ticket;
        var img = Image;
        while (true)
        {
            if (ticket != mine) yield break;
            float a = img.Color.A;
            if (a >= 0)
            {
                img.Color = new Color(0, 0, 0, a - StepAmount);
                yield return Wait.Seconds(StepWait);
                continue;
            }
            img.Enabled = false;
            yield break;
        }
    }

    /// <summary>Fades the image to black, one step a frame, then loads <see cref="Scenename"/>.</summary>
    public IEnumerator<Wait> FadeOut()
    {
        // Kept and run again, so a restart's fade allocates nothing; one asked for while it runs gets its own.
        if (fadeOut is not { Idle: true }) fadeOut = new FadeOutRoutine(this);
        fadeOut.Begin();
        return fadeOut;
    }

    FadeOutRoutine? fadeOut;

    /// <summary><see cref="FadeOut"/> as a waiting routine written out by hand, so that it can be run again.</summary>
    sealed class FadeOutRoutine(BlackOut owner) : RepeatableRoutine
    {
        int mine;
        UiImage? img;

        protected override bool Advance()
        {
            if (Step == 0)
            {
                mine = ++owner.ticket;
                img = owner.Image;
                img.Enabled = true;
                Step = 1;
            }
            if (owner.ticket == mine)
            {
                float a = img!.Color.A;
                if (a <= 1)
                {
                    img.Color = new Color(0, 0, 0, a + StepAmount);
                    Current = Wait.Seconds(StepWait);
                    return true;
                }
                Runtime.Current.Scenes.Load(owner.Scenename);
            }
            return false;
        }
    }
}
