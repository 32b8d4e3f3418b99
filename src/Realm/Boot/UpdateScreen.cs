using Realm.Engine.Scene;
using tq.startup;

namespace Realm.Boot;

/// <summary>
/// The real update screen as the boot drives it: the version-check screen's object carries the hot update's screen
/// and this face of it, which the boot finds by its interface.
/// </summary>
public sealed class UpdateScreen : Behaviour, IUpdateScreen
{
    private ResUpdateUI? _screen;
    private string _tips = "";

    /// <summary>Loads the version-check screen: the update screen built in code, with the step machine behind it.</summary>
    public static SceneObject? Create(Engine.Engine engine)
    {
        var o = ResUpdateUI.Create(engine);
        var face = o.AddComponent<UpdateScreen>();
        face._screen = o.GetComponent<ResUpdateUI>();
        return o;
    }

    private ResUpdateUI Screen => _screen ??= SceneObject.GetComponent<ResUpdateUI>()
                                             ?? throw new InvalidOperationException("the update screen lost its component");

    public string updateTipsText
    {
        get => Screen.updateTipsText?.Value ?? _tips;
        set
        {
            _tips = value;
            if (Screen.updateTipsText is { } t) t.Value = value;
        }
    }

    /// <summary>The screen picks its own backgrounds; the path is kept for the developer overlay.</summary>
    public string? bg1 { get; set; }

    public Action? OnReady
    {
        get => Screen.OnReady;
        set => Screen.OnReady = value;
    }

    public void StartCheck(bool needUpdate) => Screen.StartCheck(needUpdate);

    public void StartShowInit() => Screen.StartShowInit();

    public void ShowMessageBox(string text, Action? ok, Action? cancel) => Screen.ShowMessageBox(text, ok, cancel);
}
