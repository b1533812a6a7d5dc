using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>
/// A short line on a small card that shows for a moment and fades away: how the game tells the player why a press
/// did not do what it usually does. A new message replaces the one shown and starts its time again. It never
/// catches the pointer, so whatever lies beneath stays usable.
/// </summary>
public class Notice : Behaviour
{
    public const float DefaultSeconds = 2.5f;
    const float FadeSeconds = 0.4f;

    /// <summary>The card; hidden while nothing is shown.</summary>
    public SceneObject? card;
    public UiText? text;

    GroupOpacity? opacity;
    float left;

    /// <summary>True while a message is on screen.</summary>
    public bool Showing => card is { ActiveInHierarchy: true };

    /// <summary>The message shown last.</summary>
    public string Message => text?.Text ?? "";

    public void Show(string message, float seconds = DefaultSeconds)
    {
        if (text is not null) text.Text = message;
        left = seconds;
        opacity ??= card?.GetComponent<GroupOpacity>();
        if (opacity is not null) opacity.Alpha = 1f;
        card?.SetActive(true);
    }

    protected override void OnStart()
    {
        opacity ??= card?.GetComponent<GroupOpacity>();
        if (left <= 0) card?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (opacity is not null) opacity.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left <= 0) card?.SetActive(false);
    }

    /// <summary>
    /// Adds a notice to <paramref name="parent"/> (a canvas or a piece of one), its card anchored at
    /// <paramref name="anchor"/> and moved <paramref name="offset"/> canvas units from it. Laid out for a 1280 by
    /// 720 screen and scaled with the window, margin included. Add it after the panels it should be drawn over.
    /// </summary>
    internal static Notice AddTo(SceneObject parent, UiParts.ByName _ = default, Vector2? anchor = null, Vector2 offset = default, string name = "Notice")
    {
        var holder = UiParts.Stretch(parent, name);
        var notice = holder.AddComponent(new Notice());

        var card = UiParts.Rect(holder, name + " Card", anchor: anchor, size: new(620, 64), offset: offset);
        UiParts.Image(card, Sprites.Panel, Color.White);
        card.AddComponent(new GroupOpacity { BlocksPointer = false });
        card.AddComponent(new FitToScreen { scaleOffset = true });

        var label = new SceneObject(name + " Text");
        label.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f), Size = new(-32, 0) });
        label.SetParent(card, keepWorld: false);
        notice.text = label.AddComponent(new UiText { FontSize = 24, Color = Palette.Text, Alignment = TextAlign.Center, RaycastTarget = false });

        notice.card = card;
        card.SetActive(false);
        return notice;
    }
}
