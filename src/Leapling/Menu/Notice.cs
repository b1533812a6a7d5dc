using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// A short line over the panels that fades away after a moment: how the menu tells the player that something they
/// asked for could not be done, instead of doing nothing at all.
/// </summary>
public class Notice : Behaviour
{
    public UiText? text;
    /// <summary>Seconds the line stands at full strength, then seconds it takes to fade.</summary>
    public float shownFor = 2.4f, fadeFor = 0.4f;

    float left;
    GroupOpacity? group;

    /// <summary>The line on screen now, or null when none is.</summary>
    public string? Shown => Object.ActiveInHierarchy && text is not null ? text.Text : null;

    public void Show(string message)
    {
        if (text is not null) text.Text = message;
        left = shownFor + fadeFor;
        group ??= GetComponent<GroupOpacity>();
        if (group is not null) group.Alpha = 1f;
        Object.SetActive(true);
    }

    protected override void OnFrame()
    {
        left -= Time.DeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(left / fadeFor, 0f, 1f);
        if (left <= 0) Object.SetActive(false);
    }
}
