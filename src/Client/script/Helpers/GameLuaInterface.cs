/// <summary>Slots the scripts read and write: interface layer, scene root, asset loader, current target.</summary>
public static class GameLuaInterface
{
    public static tq.ui.IUILayer? uiLayer;
    public static object? gameScene;
    public static object? loader;
    public static object? curSelection;

    public static string CurrentBgMusicFileName => ClientRuntime.Current.Script.BgMusicFileName();

    [StaticReset("GameLuaInterface.Reset")]
    public static void Reset()
    {
        uiLayer = null;
        gameScene = loader = curSelection = null;
    }
}
