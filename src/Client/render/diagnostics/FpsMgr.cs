/// <summary>
/// The frame-rate display's switch. The display itself is the window's developer overlay, reached through the
/// boot's hook; the three-finger touch flips it once when the third finger comes down, not on every frame it stays.
/// </summary>
public sealed class FpsMgr
{
    private static FpsMgr? _instance;
    private bool shown;
    private int lastTouches;

    public static FpsMgr Instance => _instance ??= new FpsMgr();

    public bool Shown => shown;

    [StaticReset("FpsMgr.Reset")]
    public static void Reset() => _instance = null;

    public void ShowFps(bool isShow)
    {
        shown = isShow;
        ClientRuntime.Current.Boot.ShowFps(isShow);
    }

    public void ShowOrHideFps() => ShowFps(!shown);

    /// <summary>Fed once a frame with the number of touches down (builds without the channel SDK).</summary>
    public void OnTouchCount(int touches)
    {
        if (touches == 3 && lastTouches != 3) ShowOrHideFps();
        lastTouches = touches;
    }
}
