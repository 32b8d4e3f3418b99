using System.Numerics;

namespace tq.ui.ctrl
{
    /// <summary>How a dialog is to be shown.</summary>
    public sealed class ShowDialogData
    {
        /// <summary>The layers a dialog can show on, lowest to topmost.</summary>
        public enum LayerType { LOWEST = 0, NORMAL = 1, POPUP = 2, OVERLAY = 3, TOPMOST = 4 }

        /// <summary>
        /// The interface roots a dialog can go under (scene, main, chat, normal, tips, alert, cut-scene and so on).
        /// </summary>
        public enum UIParentType { sceneUI = 0, mainUI = 1, chatUI = 2, shelterUI = 3, normalUI = 4, panelUI = 5, tipsUI = 6, alertUI = 7, storyUI = 8, fxUI = 9 }

        /// <summary>Data handed to the dialog.</summary>
        public object? data;
        public Vector3 pos;
        /// <summary>Whether dialogs of the same name hide.</summary>
        public bool hide = true;
        /// <summary>The layer the dialog shows on.</summary>
        public LayerType layer = LayerType.NORMAL;
        /// <summary>The id of the dialog's parent dialog.</summary>
        public uint parentId;
        /// <summary>Whether the main view hides while the dialog shows.</summary>
        public bool hideMain;
        /// <summary>The sub-tab to open.</summary>
        public string SubTabParam = "";
        /// <summary>Whether the dialog tweens in.</summary>
        public bool ifTween;
        /// <summary>Whether the joystick hides while the dialog shows.</summary>
        public bool forceHideYaogan;
        /// <summary>The interface root the dialog goes under.</summary>
        public UIParentType parent = UIParentType.normalUI;

        public ShowDialogData() { }
        public ShowDialogData(LayerType layer) => this.layer = layer;
        public ShowDialogData(object? data, Vector3 pos) { this.data = data; this.pos = pos; }
        public ShowDialogData(object? data) => this.data = data;
    }

    /// <summary>A dialog controller on the window stack.</summary>
    public interface IUIController
    {
        UIBase? win { get; }
        void Initial();
        void Show(ShowDialogData? data);
        void Hide();
        void Cloaking(bool on);
        string? GetDilogName();
        bool isFullscreen { get; }
        Action<IUIController>? OnHideCallback { set; }
        int sortOrder { get; set; }
        void ChangeDate(ShowDialogData data);
        bool CheckOpenDialog(ShowDialogData data);
        bool CheckPoint_ModifyData(object? data);
        bool CheckPoint();
    }

    /// <summary>The controller of a scripted dialog.</summary>
    public sealed class LuaUICtrl : IUIController
    {
        public ShowDialogData? _data;
        /// <summary>The script window the controller opens.</summary>
        public LuaUIBase? luaWin;
        public readonly string uiName;
        public readonly string uiCtrlName;
        public readonly string uiCtrlCls;
        private int _sortOrder;
        private Action<IUIController>? _OnHideCallback;
        public bool isFull;

        public LuaUICtrl(string name)
        {
            uiName = name ?? "";
            uiCtrlName = uiName + "Ctrl";
            int dot = uiCtrlName.LastIndexOf('.');
            uiCtrlCls = dot > 0 ? uiCtrlName[(dot + 1)..] : uiCtrlName;
        }

        public UIBase? win => luaWin;
        public ShowDialogData? showData => _data;
        public void Initial() { }
        public void Show(ShowDialogData? data) { }
        public void ChangeDate(ShowDialogData data) { }
        public void onHide() { }
        public void onReady() { }
        public bool CheckOpenDialog(ShowDialogData data) => true;
        public bool CheckPoint_ModifyData(object? data) => false;
        public bool CheckPoint() => false;
        public bool isFullscreen => isFull;
        public Action<IUIController>? OnHideCallback { set => _OnHideCallback = value; }

        /// <summary>The dialog's drawing order.</summary>
        public int sortOrder
        {
            get => _sortOrder;
            set => _sortOrder = value;
        }

        /// <summary>Hides the window, then tells the stack the dialog is gone.</summary>
        public void Hide()
        {
            luaWin?.Hide();
            _OnHideCallback?.Invoke(this);
        }

        /// <summary>The name of the dialog's panel.</summary>
        public string? GetDilogName() => luaWin?.getPanelName();

        public void Cloaking(bool on)
        {
            if (luaWin?.NowUIPanel is { } panel) panel.SetActive(on);
        }
    }
}

namespace tq.ui
{
    /// <summary>Thrown by a controller's Show to refuse opening; the stack swallows it silently.</summary>
    public sealed class LevelLimitException : Exception
    {
        public LevelLimitException() { }
        public LevelLimitException(string message) : base(message) { }
        public LevelLimitException(string message, Exception inner) : base(message, inner) { }
    }
}
