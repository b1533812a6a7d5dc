using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>Blinks the UI image on its object: hidden half a second, shown half a second, for ever.</summary>
public class BlinkEffect : Behaviour
{
    float time;

    protected override void OnStart() { StartRoutine(blinkEffect()); }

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
