using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Realm.Tests.Shared;

/// <summary>
/// Input to a window through the X server, as a player and a window manager give it: pointer and keys by xdotool
/// (its XTEST events), and the window manager's close request (the WM_DELETE_WINDOW message of its title bar's
/// button) sent to the window as a window manager sends it.
/// </summary>
/// <param name="pid">the process whose window it is, where another program on the same display may have a window
/// of that title too</param>
public sealed partial class XWindowInput(string xdotool, string title, int? pid = null)
{
    private string? _window;

    /// <summary>xdotool's path, or null when it is not installed.</summary>
    public static string? FindXdotool() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>The window's id (the first shown window of that title), once it is there.</summary>
    public string Window => _window ??= (pid is { } id
            ? Run("search", "--onlyvisible", "--pid", N(id), "--name", "^" + title + "$")
            : Run("search", "--onlyvisible", "--name", "^" + title + "$"))
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Gives the window the keyboard: with no window manager, a window closed earlier may have left it nowhere.</summary>
    public void Focus() => Run("windowfocus", Window);

    /// <summary>Moves the window to the display's upper left corner, so all of it stays on the display (a click off
    /// the display is lost), and makes it <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Resize(int width, int height)
    {
        Run("windowmove", Window, "0", "0");
        Run("windowsize", Window, N(width), N(height));
    }

    /// <summary>A left click at a point of the window (pixels from its top left), press and release a few ms apart.</summary>
    public void Click(int x, int y) => Run("mousemove", "--window", Window, N(x), N(y), "click", "1");

    /// <summary>Moves the pointer over the window, so that keys go to it (a server without a window manager gives the
    /// keyboard to the window under the pointer).</summary>
    public void Point(int x, int y) => Run("mousemove", "--window", Window, N(x), N(y));

    /// <summary>Text typed key by key, <paramref name="delayMs"/> apart.</summary>
    public void Type(string text, int delayMs = 30) => Run("type", "--delay", N(delayMs), text);

    /// <summary>One key pressed and released at once: both reach the window in one batch.</summary>
    public void Tap(string key) => Run("keydown", key, "keyup", key);

    /// <summary>A key as xdotool types it (press, a few ms, release).</summary>
    public void Key(string key) => Run("key", key);

    /// <summary>The window manager's close request, once.</summary>
    public void RequestClose()
    {
        var window = (nuint)ulong.Parse(Window.Trim(), CultureInfo.InvariantCulture);
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to send the close request on");
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            for (var i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
            var message = new XClientMessageEvent
            {
                type = ClientMessage, window = window, message_type = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32, l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            Marshal.StructureToPtr(message, ev, false);
            if (XSendEvent(display, window, false, 0, ev) == 0) throw new InvalidOperationException("the close request was not sent");
            _ = XFlush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            _ = XCloseDisplay(display);
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var text = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error}");
        return text;
    }

    private const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, IntPtr ev);
}
