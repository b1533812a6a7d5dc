using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Menu;

namespace Leapling.Share;

/// <summary>Scene data for screenshot sharing: the sharer and the in-game share sheet.</summary>
public static class ShareKit
{
    public const string SheetName = "ShareSheet";
    public const string OpenLabel = "Open image";
    public const string FolderLabel = "Show in folder";
    public const string CopyLabel = "Copy path";

    /// <summary>
    /// Adds to <paramref name="scene"/> one root object, "ShareSheet", that carries the screenshot sharer
    /// (<see cref="Test"/>), a canvas drawn over everything else (sort order <paramref name="sortOrder"/>) and the
    /// share sheet, hidden until something is shared. Its parts are named "ShareTitle", "ShareThumbnail",
    /// "ShareSubject", "ShareBody", "ShareStatus", "ShareOpen", "ShareFolder", "ShareCopy" and "ShareClose".
    /// A share button calls <see cref="Test.Screenshot"/>; the host's screenshot key arrives as a command the sharer answers.
    /// </summary>
    /// <returns>The sharer, for binding buttons to it.</returns>
    public static Test AddShareSheet(Scene scene, int sortOrder = 200)
    {
        var root = new SceneObject(SheetName);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        root.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        var sharer = root.AddComponent(new Test());
        var sheet = root.AddComponent(new ShareSheet());

        var panel = Child(root, "SharePanel", Vector2.Zero, Vector2.Zero, stretch: true);
        // The dimmed screen behind the panel also keeps presses away from the game while the sheet is open.
        panel.AddComponent(new UiImage { Color = new Color(0.05f, 0.04f, 0.08f, 0.55f) });
        sheet.panel = panel;

        // Laid out for the reference screen and scaled with the window as the menu is, so the title and the close
        // button stay on screen in the smallest window.
        var card = Child(panel, "ShareCard", Vector2.Zero, new Vector2(640, 500));
        card.AddComponent(new UiImage { Sprite = Sprites.Panel });
        card.AddComponent(new FitToScreen { reference = new Vector2(1280, 720) });

        sheet.titleText = Text(card, "ShareTitle", new Vector2(0, 208), new Vector2(480, 48), 38, Palette.Text);
        var thumb = Child(card, "ShareThumbnail", new Vector2(0, 72), new Vector2(ShareSheet.ThumbnailWidth, ShareSheet.ThumbnailHeight));
        sheet.thumbnail = thumb.AddComponent(new UiImage { RaycastTarget = false });
        sheet.subjectText = Text(card, "ShareSubject", new Vector2(0, -50), new Vector2(580, 34), 28, Palette.Text);
        sheet.bodyText = Text(card, "ShareBody", new Vector2(0, -88), new Vector2(580, 30), 24, Palette.Text);

        sheet.openButton = Button(card, "ShareOpen", OpenLabel, new Vector2(-200, -152), new Vector2(188, 64), Sprites.Button);
        sheet.folderButton = Button(card, "ShareFolder", FolderLabel, new Vector2(0, -152), new Vector2(188, 64), Sprites.Get("Button Alt"));
        sheet.copyButton = Button(card, "ShareCopy", CopyLabel, new Vector2(200, -152), new Vector2(188, 64), Sprites.Get("Button Alt"));
        sheet.statusText = Text(card, "ShareStatus", new Vector2(0, -214), new Vector2(580, 28), 22, Palette.Text);
        sheet.closeButton = IconButton(card, "ShareClose", new Vector2(272, 212), new Vector2(72, 72), Sprites.Icon("Close"));

        scene.Add(root);
        return sharer;
    }

    /// <summary>Makes <paramref name="button"/> (for example a share button of the pause menu) take and share a screenshot.</summary>
    public static void BindShareButton(UiButton button, Test sharer) => button.Bind(sharer, nameof(Test.Screenshot));

    static SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size, bool stretch = false)
    {
        var o = new SceneObject(name);
        o.AddComponent(stretch
            ? new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero }
            : new UiRect { AnchoredPosition = at, Size = size });
        o.LocalPosition = new Vector3(at, 0);
        o.SetParent(parent, false);
        return o;
    }

    static UiText Text(SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, Color colour)
    {
        var o = Child(parent, name, at, size);
        return o.AddComponent(new UiText { FontSize = fontSize, Color = colour, Alignment = TextAlign.Center, RaycastTarget = false });
    }

    static UiButton IconButton(SceneObject parent, string name, Vector2 at, Vector2 size, Sprite icon)
    {
        var o = Child(parent, name, at, size);
        o.AddComponent(new UiImage { Sprite = icon });
        return o.AddComponent(new UiButton());
    }

    static UiButton Button(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Sprite face)
    {
        var o = Child(parent, name, at, size);
        o.AddComponent(new UiImage { Sprite = face });
        var button = o.AddComponent(new UiButton());
        var text = Child(o, name + "Label", Vector2.Zero, size);
        text.AddComponent(new UiText { Text = label, FontSize = 23, Color = Palette.TextLight, RaycastTarget = false });
        return button;
    }
}
