/*
 * Builds the update screen's object tree in code and hands each finished part to the ResUpdateUI
 * component, whose other methods can then use it through its fields. Create makes the canvas, the
 * background, the progress bar, the texts and the repair button, and after them the two dialogs.
 * Label and ButtonAt build the repeated pieces. The order of creation matters, because later
 * elements are drawn over earlier ones.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>The update screen's layout, built in code: a canvas named "VersionCheck" above everything else.</summary>
public sealed partial class ResUpdateUI
{
    public const string SCREEN_NAME = "VersionCheck";

    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.92f);
    private static readonly Color BarBack = new(0.2f, 0.2f, 0.24f);
    private static readonly Color BarFill = new(0.95f, 0.72f, 0.25f);
    private static readonly Color ButtonColor = new(0.55f, 0.38f, 0.16f);

    /// <summary>Builds the screen on <paramref name="engine"/> and answers its root object (the root keeps it until ready).</summary>
    public static SceneObject Create(Realm.Engine.Engine engine)
    {
        var canvas = Ui.CreateCanvas(engine, SCREEN_NAME, match: 1);
        canvas.SortingOrder = 1000;
        // The component is attached before its parts exist, so its fields are still null here;
        // code that runs on attaching must not rely on them.
        var ui = canvas.SceneObject.AddComponent<ResUpdateUI>();
        canvas.SceneObject.AddComponent<StartSceneData>();

        var bg = Ui.CreateElement(canvas, "bg1").Stretch();
        ui.bg1 = bg.SceneObject.AddComponent<Image>();
        ui.bg1.Color = new Color(0.12f, 0.14f, 0.2f);

        var bar = Ui.CreateElement(canvas, "progressBar", new Vector2(0, -250), new Vector2(900, 22));
        bar.SceneObject.AddComponent<Image>().Color = BarBack;
        var fill = Ui.CreateElement(bar, "Fill");
        // Both anchors lie at x = 0 and the element has no size of its own, so the fill starts
        // with zero width. The slider receives it below as its FillRect.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>().Color = BarFill;
        ui.progressBar = bar.SceneObject.AddComponent<Slider>();
        ui.progressBar.FillRect = fill;
        // The bar only shows progress, so it takes no input from the player.
        ui.progressBar.Interactable = false;

        ui.progressNumText = Label(canvas, "progressNumText", new Vector2(500, -250), new Vector2(120, 30), 22);
        ui.updateTipsText = Label(canvas, "updateTipsText", new Vector2(0, -290), new Vector2(1000, 36), 24);
        ui.tipsText = Label(canvas, "tipsText", new Vector2(0, -320), new Vector2(1000, 30), 20);

        var repair = ButtonAt(canvas, "RepairAppBtn", new Vector2(560, 310), new Vector2(140, 50), "修复");
        ui.RepairAppBtn = repair;

        // the alert and the box come last so they draw above the rest
        var alertRt = Ui.CreateElement(canvas, "RepairAppAlertUI", Vector2.Zero, new Vector2(560, 300));
        alertRt.SceneObject.AddComponent<Image>().Color = Panel;
        Label(alertRt, "content", new Vector2(0, 50), new Vector2(500, 120), 24).Value = "修复客户端将删除本地资源并退出游戏，是否继续？";
        var alert = alertRt.SceneObject.AddComponent<RepairAppAlertUI>();
        // The buttons are mirrored around the middle: 220 apart and 160 wide, they leave a gap of
        // 60.
        alert.Bind(ButtonAt(alertRt, "OK_btn", new Vector2(-110, -90), new Vector2(160, 56), "确定"),
                   ButtonAt(alertRt, "Cancel_btn", new Vector2(110, -90), new Vector2(160, 56), "取消"));
        // Hidden only after Bind has connected the buttons, so the alert is complete when it is
        // first shown.
        alertRt.SceneObject.SetActive(false);
        ui.RepairAppAlertUI = alert;

        // Made after the repair alert, so it covers the alert if both are visible.
        var boxRt = Ui.CreateElement(canvas, "tipsBox", Vector2.Zero, new Vector2(620, 320));
        boxRt.SceneObject.AddComponent<Image>().Color = Panel;
        var box = boxRt.SceneObject.AddComponent<ResUpdateTipsUI>();
        box.Bind(Label(boxRt, "contentText", new Vector2(0, 40), new Vector2(560, 180), 24),
                 ButtonAt(boxRt, "OK", new Vector2(0, -110), new Vector2(180, 56), "确定"));
        ui.tipsBox = box;
        return canvas.SceneObject;
    }

    /// <summary>
    /// The text stays unset here; a caller with fixed wording sets Value on the result, as the
    /// alert's content does.
    /// </summary>
    private static Text Label(Component parent, string name, Vector2 pos, Vector2 size, float fontSize)
    {
        var t = Ui.CreateElement(parent, name, pos, size).SceneObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// The image is both the visible face and the button's TargetGraphic. The caption is a
    /// stretched child, so it follows the size given to the button.
    /// </summary>
    private static Button ButtonAt(Component parent, string name, Vector2 pos, Vector2 size, string label)
    {
        var rt = Ui.CreateElement(parent, name, pos, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = image;
        var t = Ui.CreateElement(rt, "Text").Stretch().SceneObject.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 24;
        t.Alignment = TextAnchor.MiddleCenter;
        return b;
    }
}
