using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Blinks the UI image on its object: hidden half a second, shown half a second, for ever.</summary>
public class BlinkEffect : Behaviour
{
    float time;

    // Held still, the image simply shows.
    protected override void OnStart() => DecorativeMotion.Start(this, DecorativeMotion.Moves.Nothing, Begin);

    public void Begin() => StartRoutine(blinkEffect());

    protected override void OnFrame()
    {
        // Stilled halfway through a blink, the image would stay hidden.
        if (DecorativeMotion.Held && GetComponent<UiImage>() is { } image && image.Color.A == 0) image.Color = Color.White;
    }

    /// <summary>One routine for the life of the object: each blink carries straight on into the next.</summary>
    public IEnumerator<Wait> blinkEffect()
    {
        var image = GetComponent<UiImage>();
        while (true)
        {
            if (image is not null) image.Color = new Color(1f, 1f, 1f, 0f);
            time = Random.Range(0.5f, 0.5f);
            yield return Wait.Seconds(time);
            if (image is not null) image.Color = Color.White;
            time = Random.Range(0.5f, 0.5f);
            yield return Wait.Seconds(time);
        }
    }
}
