using System.Numerics;
using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// Shakes a control from side to side and dims it for a moment: the answer to a press the game has to turn down,
/// so the player sees that it was heard.
/// </summary>
public class Refusal : Behaviour
{
    public float duration = 0.45f;
    /// <summary>Widest swing, in canvas units.</summary>
    public float amplitude = 12f;
    /// <summary>Brightness while refusing, as a share of the control's own.</summary>
    public float dimTo = 0.6f;

    float left;
    Vector3 rest;
    Color restColour;
    UiImage? image;

    public bool Playing => left > 0;

    public void Play()
    {
        if (left <= 0)
        {
            rest = Object.LocalPosition;
            image = GetComponent<UiImage>();
            if (image is not null) restColour = image.Color;
        }
        left = duration;
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0) { Settle(); return; }
        float t = 1f - left / duration;
        Object.LocalPosition = rest + new Vector3(amplitude * DeterministicMath.Sin(t * MathF.PI * 6f) * (1f - t), 0, 0);
        if (image is not null) image.Color = new Color(restColour.R * dimTo, restColour.G * dimTo, restColour.B * dimTo, restColour.A);
    }

    // A panel closed mid-shake comes back with the control where it belongs.
    protected override void OnDisabled() { if (left > 0) { left = 0; Settle(); } }

    void Settle()
    {
        Object.LocalPosition = rest;
        if (image is not null) image.Color = restColour;
    }
}
