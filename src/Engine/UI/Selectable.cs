using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints of a selectable's target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Base of the interactive elements: interactable flag, hover and press state, tint of the target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        if (!GroupsStand()) FindGroups();
        for (var i = 0; i < _groupCount; i++)
        {
            var g = Group(i);
            if (!g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    // the canvas group of each object on the way up (an object's first), nearest first, and the top of the way as it
    // stood when they were found: a selectable asks every frame for its tint, and the way up rarely changes. Most
    // selectables have one group or none: the nearest is kept by itself, the farther ones in an array
    private CanvasGroup? _nearest;
    private CanvasGroup[] _farther = [];
    private int _groupCount;
    private Transform? _top;
    private long _groupsFound = -1;

    /// <summary>
    /// Whether the groups found still stand: the top of the way is still a root and nothing below it changed parent
    /// (so the way up is the one walked), none on it gained a component (a group added shows at the top of the way),
    /// and none found is gone. Whether a group is enabled, interactable or ignores those above is read as it is.
    /// </summary>
    private bool GroupsStand()
    {
        if (_groupsFound < 0 || _top is not { Parent: null } top || !top.NothingGainedBelowSince(_groupsFound)) return false;
        for (var i = 0; i < _groupCount; i++)
            if (Group(i).Destroyed) return false;
        return true;
    }

    private CanvasGroup Group(int i) => i == 0 ? _nearest! : _farther[i - 1];

    private void FindGroups()
    {
        _groupsFound = Engine.PlacementSnapshot();
        _groupCount = 0;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            _top = t;
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g) continue;
            if (_groupCount == 0) _nearest = g;
            else
            {
                if (_groupCount > _farther.Length) Array.Resize(ref _farther, Math.Max(2, _farther.Length * 2));
                _farther[_groupCount - 1] = g;
            }
            _groupCount++;
        }
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void LateUpdate()
    {
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        g.Tint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
}

/// <summary>Calls its click listeners on a left click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
    }
}

/// <summary>An on/off switch: a click flips it; its graphic (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    private Graphic? _graphic;

    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            // a template sets this before its objects go live; enabling shows the right state then
            if (OwnerOrNull is not null && SceneObject.ActiveInHierarchy) ShowGraphic();
        }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            if (OwnerOrNull is not null && IsActiveAndEnabled) _group?.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // the last toggle on in a group that may not be empty stays on
        if (!value && _group is { AllowSwitchOff: false } && OwnerOrNull is not null && IsActiveAndEnabled && !_group.Toggles.Any(t => t != this && t.IsOn)) return;
        _isOn = value;
        if (value && OwnerOrNull is not null) _group?.TurnedOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic is { IsDestroyed: false } g && g.OwnerOrNull is not null) g.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        _group?.Add(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Remove(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
