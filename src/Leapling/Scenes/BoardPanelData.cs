using System.Numerics;
using Leapling.Art;
using Leapling.Board;
using Leapling.Engine;
using Leapling.Kit;

namespace Leapling.Scenes;

/// <summary>
/// Scene data of the daily board's view in the menu: a shade, a card with the day's heading, the top ten, the
/// player's own place and best, a line for what is being sent, the name row asked once, and "Race the leader".
/// </summary>
public static class BoardPanelData
{
    public const string PanelName = "Daily Board";

    static readonly Vector2 Reference = new(1280, 720);

    /// <summary>Builds the hidden view on <paramref name="canvas"/>; its behaviour goes on <paramref name="runner"/>, beside the main menu's.</summary>
    public static BoardPanel Build(SceneObject runner, SceneObject canvas, AudioClip? click)
    {
        var view = runner.AddComponent(new BoardPanel { clickSfx = click });
        var root = UiParts.Stretch(canvas, PanelName);
        UiParts.Image(root, Sprites.Fade, new Color(0.1f, 0.08f, 0.15f, 0.55f), catchesPointer: true);
        var card = UiParts.Rect(root, "Card", anchor: UiParts.Centre, size: new(760, 620));
        card.AddComponent(new FitToScreen { reference = Reference, smallest = 0.5f, largest = 1.6f });
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        view.heading = UiParts.Text(card, "Heading", "Today's board", 38, Palette.Text, anchor: new(0.5f, 1), size: new(600, 60), offset: new(0, -55));
        var close = UiParts.Button(card, "Close - Button", Sprites.Icon("Close"), anchor: new(1, 1), size: new(72, 72), offset: new(-56, -56));
        close.Bind(view, nameof(BoardPanel.CloseBoard));
        close.DefaultFocus = true;

        view.lines = UiParts.Text(card, "Top", "", 28, Palette.Text, anchor: UiParts.Centre, size: new(560, 330), offset: new(0, 45));
        view.own = UiParts.Text(card, "Own", "", 24, Palette.Text, anchor: new(0.5f, 0), size: new(680, 40), offset: new(0, 165));
        view.status = UiParts.Text(card, "Status", "", 22, Palette.Text, anchor: new(0.5f, 0), size: new(680, 36), offset: new(0, 128));

        var race = UiParts.Button(card, "Race Leader - Button", Sprites.Get("Button Alt"), anchor: new(0.5f, 0), size: new(320, 64), offset: new(0, 70), label: "Race the leader", fontSize: 30);
        race.Bind(view, nameof(BoardPanel.RaceLeader));
        view.race = race;

        // Asked the first time: the name the board shows, typed into the field and kept with OK (or Enter).
        var nameRow = UiParts.Rect(card, "Name Row", anchor: UiParts.Centre, size: new(680, 180), offset: new(0, 20));
        var field = UiParts.Button(nameRow, "Name - Field", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(420, 70), offset: new(-70, 20), label: "", fontSize: 32);
        var entry = nameRow.AddComponent(new TextEntry { label = field.Object.FindChild("Label")!.GetComponent<UiText>(), field = field, maxLength = BoardApi.MaxNameLength, placeholder = "Type your name" });
        field.Bind(entry, nameof(TextEntry.Press));
        var ok = UiParts.Button(nameRow, "Name OK - Button", Sprites.Get("Button Alt"), anchor: UiParts.Centre, size: new(130, 70), offset: new(225, 20), label: "OK", fontSize: 32);
        ok.Bind(entry, nameof(TextEntry.Keep));
        view.nameNote = UiParts.Text(nameRow, "Name Note", "Click the field and type; it is kept for every day", 22, Palette.Text, anchor: UiParts.Centre, size: new(640, 36), offset: new(0, -45));
        view.nameEntry = entry;
        view.nameRow = nameRow;
        nameRow.SetActive(false);

        root.SetActive(false);
        view.panel = root;
        return view;
    }
}
