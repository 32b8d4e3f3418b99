namespace Realm.Engine.Raylib;

/// <summary>The desktop's clipboard through raylib (GLFW); called on the window's thread as everything raylib is.</summary>
internal sealed class RaylibClipboard : Hosting.IClipboard
{
    // raylib answers null when the clipboard holds no text
    public string GetText() => (string?)Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
