/*
 * Opens a real window, copies and pastes through an input field, then checks the strings and the
 * rendered pixels. The engine work runs inside WindowThread.Run, which hands back the settled
 * image, the copied text and the field's final value. The assertions run afterwards on those
 * results, once the host is disposed.
 */
using System.Numerics;
using Realm.Engine.Raylib;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests.UI;

[Collection("window")]
public class InputWindowTests
{
    [Fact]
    public void In_a_window_the_selection_shows_behind_the_text_and_a_copy_reaches_the_desktops_clipboard()
    {
        // Without a usable display the reason is printed and the test returns, so it counts as
        // passed.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("input window test skipped: " + reason);
            return;
        }
        var (image, copied, pasted) = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-input-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            Ui.Use(host.Engine);
            var canvas = Ui.CreateCanvas(host.Engine, "Canvas", 0);
            var bg = Ui.CreateElement(canvas.RectTransform, "Input", Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<Image>();
            bg.Color = new Color(0.2f, 0.2f, 0.2f);
            var label = Ui.CreateElement(bg.RectTransform, "Text", Vector2.Zero, Vector2.Zero).Stretch().SceneObject.AddComponent<Text>();
            label.FontSize = 24;
            label.RaycastTarget = false;
            var field = bg.SceneObject.AddComponent<InputField>();
            field.TextComponent = label;
            field.SelectionColor = new Color(0, 0, 1);
            field.Value = "hello world";
            field.ActivateInputField();
            field.SelectRange(0, 5);
            // The copy has to be read back before SetText replaces the clipboard's content.
            field.Copy();
            var copied = host.Clipboard.GetText();
            host.Clipboard.SetText("剪贴板");
            field.Paste();
            // Pasting replaced "hello" with three characters, so they are selected again to give
            // the picture a highlight behind them.
            field.SelectRange(0, 3);
            return (WindowWaits.Settled(host, "the field laid out and drawn"), copied, field.Value);
        });
        Assert.Equal("hello", copied);
        Assert.Equal("剪贴板 world", pasted);
        // the three pasted characters stand on a blue box inside the field's box (490..790, 340..380)
        var (blue, grey) = (0, 0);
        for (var y = 340; y < 380; y++)
            for (var x = 490; x < 790; x++)
            {
                var p = image[x, y];
                if (p.R < 40 && p.G < 40 && p.B > 200) blue++;
                // The background's 0.2 is about 51 of 255, inside the open range 40 to 60; glyph
                // and highlight pixels fall outside it.
                if (p.R is > 40 and < 60 && p.B is > 40 and < 60) grey++;
            }
        Assert.True(blue > 600, "blue highlight pixels: " + blue);
        Assert.True(grey > 5000, "field background pixels: " + grey);
    }
}
