using System.Drawing;
using tq.platform.android;

/// <summary>Screen notch and cut-out queries.</summary>
public interface NotchUtilInterface
{
    bool IsNotchSupported();
    bool HasNotchInScreen();
    bool HasCutout();
    (float width, float height) GetNotchSize();
    bool SetFullScreen(bool bFull);
    RectangleF[] GetInsetRects();
    RectangleF GetSafeInsetRect();
}

/// <summary>The host's notch helper class, called by name.</summary>
public sealed class NotchUtil_Android : NotchUtilInterface
{
    public const string JavaClass = "com.vantel.utils.KestrelNotchUtil";

    private static object? Call(string m, params object?[] a) => AndroidHost.CallStatic(JavaClass, m, a);

    public bool IsNotchSupported() => Call("isNotchSupported") is true;
    public bool HasNotchInScreen() => Call("hasNotchInScreen") is true;
    public bool HasCutout() => Call("hasCutout") is true;

    public (float width, float height) GetNotchSize()
    {
        var size = Call("getNotchSize") as int[] ?? throw new InvalidOperationException("no notch size");
        return (size[0], size[1]);
    }

    public bool SetFullScreen(bool bFull) => Call("setFullScreen", bFull) is true;

    /// <summary>Rectangles as left, top, right, bottom; null gives none.</summary>
    public RectangleF[] GetInsetRects() =>
        Call("getInsetRects") is int[][] rects ? rects.Select(FromLtrb).ToArray() : [];

    public RectangleF GetSafeInsetRect() => Call("getSafeInsetRect") is int[] r ? FromLtrb(r) : RectangleF.Empty;

    public static RectangleF FromLtrb(int[] r) => new(r[0], r[1], r[2] - r[0], r[3] - r[1]);
}

/// <summary>No notch: the answers of a screen without one.</summary>
public sealed class NotchUtil_Dummy : NotchUtilInterface
{
    public bool IsNotchSupported() => false;
    public bool HasNotchInScreen() => false;
    public bool HasCutout() => false;
    public (float width, float height) GetNotchSize() => (0, 0);
    public bool SetFullScreen(bool bFull) => false;
    public RectangleF[] GetInsetRects() => [];
    public RectangleF GetSafeInsetRect() => RectangleF.Empty;
}

/// <summary>The notch facade: the host's helper on Android, the dummy elsewhere (a desktop has no helper class to call).</summary>
public static class NotchUtil
{
    private static NotchUtilInterface? impl;
    public static NotchUtilInterface Impl
    {
        get => impl ??= AndroidHost.IsAndroid ? new NotchUtil_Android() : new NotchUtil_Dummy();
        set => impl = value;
    }

    public static bool IsNotchSupported() => Impl.IsNotchSupported();
    public static bool HasNotchInScreen() => Impl.HasNotchInScreen();
    public static bool HasCutout() => Impl.HasCutout();
    public static (float width, float height) GetNotchSize() => Impl.GetNotchSize();
    public static bool SetFullScreen(bool bFull) => Impl.SetFullScreen(bFull);
    public static RectangleF[] GetInsetRects() => Impl.GetInsetRects();
    public static RectangleF GetSafeInsetRect() => Impl.GetSafeInsetRect();

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("NotchUtil.ResetStatics")]
    internal static void ResetStatics()
    {
        impl = default;
    }
}
