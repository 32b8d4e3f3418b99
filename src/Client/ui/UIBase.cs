using Realm.Engine.Scene;
using tq.ui.ctrl;

/// <summary>Free data slots of a window.</summary>
public struct UIDateinfo
{
    public int UI_Id;
    public int IntDat_1;
    public long IntDat_2;
    public string? Strdate_1;
    public string? Strdate_2;
    public object? Objdate;
    public string? UIname;
}

/// <summary>The base of every dialog window: its panel, names, show data and hide handling.</summary>
public abstract class UIBase
{
    public bool isShow;
    protected SceneObject? _NowUIPanel;
    public string PanelName = "NewPanel";
    public string strSubDialog = "strNewSub";
    public UIDateinfo dateinfo;
    public SceneObject? rootBoxTips;
    /// <summary>Called when the window is ready.</summary>
    public Action? OnReady;
    /// <summary>Called when the window has hidden.</summary>
    public Action? OnHideCallback;
    /// <summary>Whether closing the window destroys its panel.</summary>
    public bool IsCloseDel = true;
    /// <summary>Whether the window has been set up.</summary>
    public bool Isinit;
    /// <summary>How the window was asked to show.</summary>
    public ShowDialogData? showData;
    /// <summary>Whether the window catches clicks over the whole screen.</summary>
    public bool fullScreenCollider = true;
    /// <summary>Whether the window is a tip.</summary>
    public bool isTips;
    protected int showOrder;

    private static SceneObject? s_tipRoot;

    protected UIBase() => OnSetPanelName();

    public SceneObject? NowUIPanel => _NowUIPanel;
    /// <summary>The panel the scripts built for the window.</summary>
    public SceneObject? GetNowPanel() => _NowUIPanel;
    /// <summary>Attaches the panel the scripts built for this window.</summary>
    public void SetNowPanel(SceneObject? panel) => _NowUIPanel = panel;
    /// <summary>The order the window was shown at.</summary>
    public int ShowOrder => showOrder;

    public void setUIName(string uiName, string srcName)
    {
        dateinfo.UIname = uiName;
        PanelName = string.IsNullOrEmpty(srcName) ? uiName : srcName;
    }

    public void setSubUIName(string uiName, string srcName)
    {
        dateinfo.UIname = uiName;
        strSubDialog = string.IsNullOrEmpty(srcName) ? uiName : srcName;
    }

    public void setPanelName(string name) => PanelName = name;
    /// <summary>The name of the window's panel.</summary>
    public virtual string getPanelName() => PanelName;
    /// <summary>The name of the window's sub-dialog.</summary>
    public string getSubPanelName() => strSubDialog;
    /// <summary>The window's name.</summary>
    public string? getUIName() => dateinfo.UIname;
    /// <summary>The window's id.</summary>
    public int GetUIID() => dateinfo.UI_Id;
    /// <summary>The window's first number.</summary>
    public int GetIntDat_1() => dateinfo.IntDat_1;
    /// <summary>The window's second number.</summary>
    public long GetIntDat_2() => dateinfo.IntDat_2;
    /// <summary>The window's first text.</summary>
    public string? GetStrdate_1() => dateinfo.Strdate_1;
    /// <summary>The window's second text.</summary>
    public string? GetStrdate_2() => dateinfo.Strdate_2;
    /// <summary>The window's data object.</summary>
    public object? GetDate() => dateinfo.Objdate;
    /// <summary>Sets the window's id.</summary>
    public void SetUIID(int v) => dateinfo.UI_Id = v;
    /// <summary>Sets the window's first number.</summary>
    public void SetIntDat_1(int v) => dateinfo.IntDat_1 = v;
    /// <summary>Sets the window's second number.</summary>
    public void SetIntDat_2(long v) => dateinfo.IntDat_2 = v;
    /// <summary>Sets the window's first text.</summary>
    public void SetStrdate_1(string? v) => dateinfo.Strdate_1 = v;
    /// <summary>Sets the window's second text.</summary>
    public void SetStrdate_2(string? v) => dateinfo.Strdate_2 = v;
    /// <summary>Sets the window's data object.</summary>
    public void SetDate(object? v) => dateinfo.Objdate = v;
    /// <summary>Whether the window is shown.</summary>
    public bool IsShow() => isShow;
    public bool getShow() => isShow;

    /// <summary>Shows the window at the order.</summary>
    public virtual bool Show(int order) => true;

    /// <summary>Hides the window; its hide callback runs.</summary>
    public virtual bool Hide()
    {
        if (_NowUIPanel is not null) HideFinish();
        return true;
    }

    public void HideFinish()
    {
        OnHide();
        if (!IsCloseDel) ClientRuntime.Current.Ui.ReleaseUnusedAssets();
        else if (_NowUIPanel is not null) DelPanel();
        OnHideCallback?.Invoke();
        isShow = false;
    }

    public bool DelPanel()
    {
        OnDelteUI();
        if (showData is not null) showData.data = null;
        if (_NowUIPanel is { } p && !p.IsDestroyed) p.Destroy();
        _NowUIPanel = null;
        return true;
    }

    public void back()
    {
        Hide();
        Onback();
    }

    public void GetInfo() => OnRegisterPanelEvent();

    /// <summary>
    /// Puts an instance of the interface template <paramref name="child"/> (bundle "prefab/" + its lower-case name)
    /// under the given parent or the object at <paramref name="parentPath"/>, at the parent's origin and scale one.
    /// </summary>
    public SceneObject? addObjItem(string? parentPath, string child, SceneObject? parent)
    {
        parent ??= string.IsNullOrEmpty(parentPath) ? null : Realm.Engine.Engine.Current?.Find(parentPath);
        if (parent is null || string.IsNullOrEmpty(child)) return null;
        var item = ClientRuntime.Current.Ui.LoadTemplate("prefab/" + child.ToLowerInvariant() + tq.res.BundleNames.Suffix, child, parent.Transform);
        if (item is null) return null;
        item.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        item.Transform.LocalScale = System.Numerics.Vector3.One;
        return item;
    }

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void clearObjItem(string? parentPath, SceneObject? parent) { }

    /// <summary>The tip root: the scene's "Root(Clone)/SubCamer/plan/", else one made once and kept across scene loads.</summary>
    public SceneObject? instantiateRoot()
    {
        var engine = Realm.Engine.Engine.Current;
        var found = engine?.Find("Root(Clone)/SubCamer/plan");
        if (found is null)
        {
            if (s_tipRoot is null || s_tipRoot.IsDestroyed)
            {
                s_tipRoot = ClientRuntime.Current.Ui.MakeTipRoot();
                if (s_tipRoot is not null) engine?.KeepAcrossLoads(s_tipRoot);
            }
            found = s_tipRoot;
        }
        return rootBoxTips = found;
    }

    public virtual void OnClose() => Hide();
    public abstract void OnShow();
    public virtual void OnHide() { }
    public virtual void OnUpdate() { }
    public virtual void OnRegisterPanelEvent() { }
    public virtual void Onback() { }
    public virtual void OnSetPanelName() { }
    public abstract void OnDelteUI();

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("UIBase.ResetStatics")]
    internal static void ResetStatics()
    {
        s_tipRoot = default;
    }
}

namespace tq.ui
{
    /// <summary>A window created by the scripts.</summary>
    public sealed class LuaUIBase : UIBase
    {
        public string uiName;
        public string resName;

        public LuaUIBase(string name, string resName)
        {
            uiName = name ?? "";
            this.resName = resName ?? "";
            setUIName(uiName, this.resName);
        }

        /// <summary>Whether the window catches clicks over the whole screen.</summary>
        public bool FullScreen
        {
            set => fullScreenCollider = value;
        }

        /// <summary>The script component of the panel closes the window through <see cref="onClose"/>.</summary>
        public override void OnShow()
        {
            if (NowUIPanel?.GetComponent<ScriptKit.LuaBehaviour>() is { } lb) lb.closeAct = onClose;
        }

        public override void OnDelteUI() { }
        public void onClose() => Hide();
    }
}
