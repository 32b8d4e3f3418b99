/// <summary>Slots the scripts read and write: interface layer, scene root, asset loader, current target.</summary>
public static class GameLuaInterface
{
    /// <summary>The interface's window stack.</summary>
    public static tq.ui.IUILayer? uiLayer;
    /// <summary>The scene root, as the scripts keep it.</summary>
    public static object? gameScene;
    /// <summary>The asset loader, as the scripts keep it.</summary>
    public static object? loader;
    /// <summary>The current target, as the scripts keep it.</summary>
    public static object? curSelection;

    /// <summary>The file name of the background music playing now.</summary>
    public static string CurrentBgMusicFileName => ClientRuntime.Current.Script.BgMusicFileName();

    [StaticReset("GameLuaInterface.Reset")]
    public static void Reset()
    {
        uiLayer = null;
        gameScene = loader = curSelection = null;
    }
}
