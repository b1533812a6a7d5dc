using System.Numerics;
using Leapling.Art;
using Leapling.Engine;
using Leapling.Kit;
using Leapling.Scenes;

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

        var panel = UiParts.Stretch(root, "SharePanel");
        // The dimmed screen behind the panel also keeps presses away from the game while the sheet is open.
        UiParts.Image(panel, null, new Color(0.05f, 0.04f, 0.08f, 0.55f), catchesPointer: true);
        sheet.panel = panel;

        // Laid out for the reference screen and scaled with the window as the menu is, so the title and the close
        // button stay on screen in the smallest window.
        var card = UiParts.Rect(panel, "ShareCard", size: new Vector2(640, 500));
        UiParts.Image(card, Sprites.Panel, Color.White, catchesPointer: true);
        card.AddComponent(new FitToScreen { reference = new Vector2(1280, 720) });

        sheet.titleText = UiParts.Text(card, "ShareTitle", "", 38, Palette.Text, size: new Vector2(480, 48), offset: new Vector2(0, 208));
        var thumb = UiParts.Rect(card, "ShareThumbnail", size: new Vector2(ShareSheet.ThumbnailWidth, ShareSheet.ThumbnailHeight), offset: new Vector2(0, 72));
        sheet.thumbnail = UiParts.Image(thumb, null, Color.White);
        sheet.subjectText = UiParts.Text(card, "ShareSubject", "", 28, Palette.Text, size: new Vector2(580, 34), offset: new Vector2(0, -50));
        sheet.bodyText = UiParts.Text(card, "ShareBody", "", 24, Palette.Text, size: new Vector2(580, 30), offset: new Vector2(0, -88));

        sheet.openButton = Button(card, "ShareOpen", OpenLabel, Sprites.Button, offset: new Vector2(-200, -152));
        sheet.folderButton = Button(card, "ShareFolder", FolderLabel, Sprites.Get("Button Alt"), offset: new Vector2(0, -152));
        sheet.copyButton = Button(card, "ShareCopy", CopyLabel, Sprites.Get("Button Alt"), offset: new Vector2(200, -152));
        sheet.statusText = UiParts.Text(card, "ShareStatus", "", 22, Palette.Text, size: new Vector2(580, 28), offset: new Vector2(0, -214));
        sheet.closeButton = UiParts.Button(card, "ShareClose", Sprites.Icon("Close"), size: new Vector2(72, 72), offset: new Vector2(272, 212));

        scene.Add(root);
        return sharer;
    }

    /// <summary>Makes <paramref name="button"/> (for example a share button of the pause menu) take and share a screenshot.</summary>
    public static void BindShareButton(UiButton button, Test sharer) => button.Bind(sharer, nameof(Test.Screenshot));

    // The sheet's three actions: one size, each label named after its button.
    static UiButton Button(SceneObject parent, string name, string label, Sprite face, UiParts.ByName _ = default, Vector2 offset = default)
    {
        var size = new Vector2(188, 64);
        var button = UiParts.Button(parent, name, face, size: size, offset: offset);
        UiParts.Text(button.Object, name + "Label", label, 23, Palette.TextLight, size: size);
        return button;
    }
}
