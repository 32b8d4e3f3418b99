/// <summary>Slots the scripts read and write: interface layer, scene root, asset loader, current target.</summary>
public static class GameLuaInterface
{
    public static tq.ui.IUILayer? uiLayer;
    public static object? gameScene;
    public static object? loader;
    public static object? curSelection;

    /// <summary>The background music playing now; wired by the audio subsystem.</summary>
    public static Func<string> BgMusicFileName = () => "";
    public static string CurrentBgMusicFileName => BgMusicFileName();

    [StaticReset("GameLuaInterface.Reset")]
    public static void Reset()
    {
        uiLayer = null;
        gameScene = loader = curSelection = null;
    }
}
