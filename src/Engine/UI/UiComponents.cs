/*
 * Ties the UI component kinds to the names templates use for them, and builds small UI trees from
 * code. Register gives the component registry a name per kind and, for nearly all of them, a chain
 * of fields, each with a getter and a setter on the component. Kinds with a common base class take
 * the shared fields from generic helpers, and their own fields follow in the same chain. Ui.Use
 * runs that registration and answers the engine's UiSystem. CreateCanvas calls Use first, while
 * CreateElement and Stretch work on a tree that exists and register nothing.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>The UI component kinds and their template fields, for the engine's component registry.</summary>
public static class UiComponents
{
    /// <summary>Registers every UI kind in <paramref name="registry"/> (kinds already there are left alone) and the bundles' sprite entries.</summary>
    public static void Register(ComponentRegistry registry)
    {
        // Stands before the check below, so it runs on every call, also when the kinds are already
        // registered.
        SpriteCodec.Register();
        // RectTransform stands for the whole set: once that name is known, nothing below is
        // registered. This makes repeated calls harmless to the registry, and Ui.CreateCanvas
        // relies on it, since it registers again for each canvas. A kind added to this method must
        // come after this line, and RectTransform must stay a part of the set, or the check no
        // longer tells whether the set is there.
        if (registry.TryGet("RectTransform", out _)) return;
        // The strings are the names that template data is matched by, so renaming a property in C#
        // only needs its lambdas changed, while changing a string breaks the templates that use
        // it.
        registry.Register<RectTransform>("RectTransform", t => t
            .Field("anchorMin", c => c.AnchorMin, (c, v) => c.AnchorMin = v)
            .Field("anchorMax", c => c.AnchorMax, (c, v) => c.AnchorMax = v)
            .Field("pivot", c => c.Pivot, (c, v) => c.Pivot = v)
            .Field("anchoredPosition", c => c.AnchoredPosition, (c, v) => c.AnchoredPosition = v)
            .Field("sizeDelta", c => c.SizeDelta, (c, v) => c.SizeDelta = v));
        // The template's "scaleFactor" is kept in ReferenceScaleFactor, so the template name and
        // the property differ here. CanvasScaler below has a field of the same template name that
        // goes to its own ScaleFactor; the two belong to different kinds and do not clash.
        registry.Register<Canvas>("Canvas", t => t
            .Field("renderMode", c => c.RenderMode, (c, v) => c.RenderMode = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Field("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v)
            .Field("planeDistance", c => c.PlaneDistance, (c, v) => c.PlaneDistance = v)
            .ObjectField<Rendering.Camera>("worldCamera", c => c.WorldCamera, (c, v) => c.WorldCamera = v)
            .Field("scaleFactor", c => c.ReferenceScaleFactor, (c, v) => c.ReferenceScaleFactor = v));
        registry.Register<CanvasScaler>("CanvasScaler", t => t
            .Field("scaleMode", c => c.ScaleMode, (c, v) => c.ScaleMode = v)
            .Field("referenceResolution", c => c.ReferenceResolution, (c, v) => c.ReferenceResolution = v)
            .Field("screenMatchMode", c => c.ScreenMatchMode, (c, v) => c.ScreenMatchMode = v)
            .Field("matchWidthOrHeight", c => c.MatchWidthOrHeight, (c, v) => c.MatchWidthOrHeight = v)
            .Field("scaleFactor", c => c.ScaleFactor, (c, v) => c.ScaleFactor = v));
        registry.Register<CanvasGroup>("CanvasGroup", t => t
            .Field("alpha", c => c.Alpha, (c, v) => c.Alpha = v)
            .Field("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
            .Field("blocksRaycasts", c => c.BlocksRaycasts, (c, v) => c.BlocksRaycasts = v)
            .Field("ignoreParentGroups", c => c.IgnoreParentGroups, (c, v) => c.IgnoreParentGroups = v));

        // GraphicFields goes first and returns the builder still typed for Image, which is why the
        // lambdas after it can reach Image's own properties. The sprite is an asset and not a
        // plain value, hence AssetField.
        registry.Register<Image>("Image", t => GraphicFields(t)
            .AssetField("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Field("type", c => c.Type, (c, v) => c.Type = v)
            .Field("fillMethod", c => c.FillMethod, (c, v) => c.FillMethod = v)
            .Field("fillOrigin", c => c.FillOrigin, (c, v) => c.FillOrigin = v)
            .Field("fillClockwise", c => c.FillClockwise, (c, v) => c.FillClockwise = v)
            .Field("fillAmount", c => c.FillAmount, (c, v) => c.FillAmount = v)
            .Field("fillCenter", c => c.FillCenter, (c, v) => c.FillCenter = v)
            .Field("preserveAspect", c => c.PreserveAspect, (c, v) => c.PreserveAspect = v));
        // Takes a Texture2D asset directly, with uvRect beside it, where Image takes a sprite.
        registry.Register<RawImage>("RawImage", t => GraphicFields(t)
            .AssetField<Texture2D>("texture", c => c.Texture, (c, v) => c.Texture = v)
            .Field("uvRect", c => c.UvRect, (c, v) => c.UvRect = v));
        // The template's "text" is the property Value; the other names here follow their
        // properties.
        registry.Register<Text>("Text", t => GraphicFields(t)
            .Field("text", c => c.Value, (c, v) => c.Value = v)
            .AssetField("font", c => c.Font, (c, v) => c.Font = v)
            .Field("fontSize", c => c.FontSize, (c, v) => c.FontSize = v)
            .Field("alignment", c => c.Alignment, (c, v) => c.Alignment = v)
            .Field("lineSpacing", c => c.LineSpacing, (c, v) => c.LineSpacing = v)
            .Field("horizontalOverflow", c => c.HorizontalOverflow, (c, v) => c.HorizontalOverflow = v)
            .Field("verticalOverflow", c => c.VerticalOverflow, (c, v) => c.VerticalOverflow = v)
            .Field("supportRichText", c => c.SupportRichText, (c, v) => c.SupportRichText = v));

        // Has no fields beyond the shared ones. Its click listeners are not among them, so code
        // must add those after the button is made.
        registry.Register<Button>("Button", t => SelectableFields(t));
        // "isOn" is read from the property but written through SetIsOnWithoutNotify, so that
        // filling in a template is not taken for a user's change. "graphic" and "group" point to
        // other components, which is what ObjectField is for, in contrast to the values given to
        // Field.
        registry.Register<Toggle>("Toggle", t => SelectableFields(t)
            .Field("isOn", c => c.IsOn, (c, v) => c.SetIsOnWithoutNotify(v))
            .ObjectField<Graphic>("graphic", c => c.Graphic, (c, v) => c.Graphic = v)
            .ObjectField<ToggleGroup>("group", c => c.Group, (c, v) => c.Group = v));
        registry.Register<ToggleGroup>("ToggleGroup", t => t
            .Field("allowSwitchOff", c => c.AllowSwitchOff, (c, v) => c.AllowSwitchOff = v));
        // As with the toggle, "value" is written by the method that does not notify. It is listed
        // after minValue, maxValue and wholeNumbers, the settings that say which values the slider
        // can have; keep it behind them when adding fields.
        registry.Register<Slider>("Slider", t => SelectableFields(t)
            .ObjectField<RectTransform>("fillRect", c => c.FillRect, (c, v) => c.FillRect = v)
            .ObjectField<RectTransform>("handleRect", c => c.HandleRect, (c, v) => c.HandleRect = v)
            .Field("direction", c => c.Direction, (c, v) => c.Direction = v)
            .Field("minValue", c => c.MinValue, (c, v) => c.MinValue = v)
            .Field("maxValue", c => c.MaxValue, (c, v) => c.MaxValue = v)
            .Field("wholeNumbers", c => c.WholeNumbers, (c, v) => c.WholeNumbers = v)
            .Field("value", c => c.Value, (c, v) => c.SetValueWithoutNotify(v)));
        // "text" reads Value and writes through SetTextWithoutNotify, for the same reason as the
        // toggle's "isOn". The text component that shows the input and the placeholder are
        // separate components, so they are references.
        registry.Register<InputField>("InputField", t => SelectableFields(t)
            .ObjectField<Text>("textComponent", c => c.TextComponent, (c, v) => c.TextComponent = v)
            .ObjectField<Graphic>("placeholder", c => c.Placeholder, (c, v) => c.Placeholder = v)
            .Field("text", c => c.Value, (c, v) => c.SetTextWithoutNotify(v))
            .Field("contentType", c => c.ContentType, (c, v) => c.ContentType = v)
            .Field("lineType", c => c.LineType, (c, v) => c.LineType = v)
            .Field("characterLimit", c => c.CharacterLimit, (c, v) => c.CharacterLimit = v)
            .Field("caretBlinkRate", c => c.CaretBlinkRate, (c, v) => c.CaretBlinkRate = v)
            .Field("readOnly", c => c.ReadOnly, (c, v) => c.ReadOnly = v));
        // Content and viewport are references to other elements' RectTransforms. It takes no
        // shared fields: neither the graphic nor the selectable helper is applied, so a template
        // cannot give it a colour or "interactable".
        registry.Register<ScrollRect>("ScrollRect", t => t
            .ObjectField<RectTransform>("content", c => c.Content, (c, v) => c.Content = v)
            .ObjectField<RectTransform>("viewport", c => c.Viewport, (c, v) => c.Viewport = v)
            .Field("horizontal", c => c.Horizontal, (c, v) => c.Horizontal = v)
            .Field("vertical", c => c.Vertical, (c, v) => c.Vertical = v)
            .Field("movementType", c => c.MovementType, (c, v) => c.MovementType = v)
            .Field("elasticity", c => c.Elasticity, (c, v) => c.Elasticity = v)
            .Field("inertia", c => c.Inertia, (c, v) => c.Inertia = v)
            .Field("decelerationRate", c => c.DecelerationRate, (c, v) => c.DecelerationRate = v)
            .Field("scrollSensitivity", c => c.ScrollSensitivity, (c, v) => c.ScrollSensitivity = v));

        // The template's "layoutPriority" is the property Priority.
        registry.Register<LayoutElement>("LayoutElement", t => t
            .Field("ignoreLayout", c => c.IgnoreLayout, (c, v) => c.IgnoreLayout = v)
            .Field("minWidth", c => c.MinWidth, (c, v) => c.MinWidth = v)
            .Field("minHeight", c => c.MinHeight, (c, v) => c.MinHeight = v)
            .Field("preferredWidth", c => c.PreferredWidth, (c, v) => c.PreferredWidth = v)
            .Field("preferredHeight", c => c.PreferredHeight, (c, v) => c.PreferredHeight = v)
            .Field("flexibleWidth", c => c.FlexibleWidth, (c, v) => c.FlexibleWidth = v)
            .Field("flexibleHeight", c => c.FlexibleHeight, (c, v) => c.FlexibleHeight = v)
            .Field("layoutPriority", c => c.Priority, (c, v) => c.Priority = v));
        // The horizontal and the vertical group have the same template fields, so a field added to
        // LinearFields reaches both.
        registry.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup", t => LinearFields(t));
        registry.Register<VerticalLayoutGroup>("VerticalLayoutGroup", t => LinearFields(t));
        // Takes only the fields common to the layout groups and then its own. It names its own
        // "spacing" because the one in LinearFields belongs to the linear groups.
        registry.Register<GridLayoutGroup>("GridLayoutGroup", t => GroupFields(t)
            .Field("cellSize", c => c.CellSize, (c, v) => c.CellSize = v)
            .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
            .Field("startCorner", c => c.StartCorner, (c, v) => c.StartCorner = v)
            .Field("startAxis", c => c.StartAxis, (c, v) => c.StartAxis = v)
            .Field("constraint", c => c.Constraint, (c, v) => c.Constraint = v)
            .Field("constraintCount", c => c.ConstraintCount, (c, v) => c.ConstraintCount = v));
        registry.Register<ContentSizeFitter>("ContentSizeFitter", t => t
            .Field("horizontalFit", c => c.HorizontalFit, (c, v) => c.HorizontalFit = v)
            .Field("verticalFit", c => c.VerticalFit, (c, v) => c.VerticalFit = v));
        // Registered without a field chain: a template can only say that the mask is there.
        registry.Register<RectMask2D>("RectMask2D");
        registry.Register<Mask>("Mask", t => t
            .Field("showMaskGraphic", c => c.ShowMaskGraphic, (c, v) => c.ShowMaskGraphic = v));
        registry.Register<EventSystem>("EventSystem", t => t
            .Field("dragThreshold", c => c.DragThreshold, (c, v) => c.DragThreshold = v));
    }

    /// <summary>
    /// Shared by Image, RawImage and Text. Being generic over the concrete kind, it hands back a
    /// ComponentType of that kind; typed for Graphic alone, the chain could not go on with fields
    /// such as "sprite".
    /// </summary>
    private static ComponentType<T> GraphicFields<T>(ComponentType<T> t) where T : Graphic, new() => t
        .Field("color", c => c.Color, (c, v) => c.Color = v)
        .Field("raycastTarget", c => c.RaycastTarget, (c, v) => c.RaycastTarget = v);

    /// <summary>
    /// Shared by Button, Toggle, Slider and InputField. The four colours live in one Colors value,
    /// so each setter assigns a copy with a single colour replaced and the rest carried over:
    /// setting "pressedColor" after "normalColor" keeps the normal colour just set. A template may
    /// therefore name any subset of them, in any order.
    /// </summary>
    private static ComponentType<T> SelectableFields<T>(ComponentType<T> t) where T : Selectable, new() => t
        .Field("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
        .ObjectField<Graphic>("targetGraphic", c => c.TargetGraphic, (c, v) => c.TargetGraphic = v)
        .Field("normalColor", c => c.Colors.Normal, (c, v) => c.Colors = c.Colors with { Normal = v })
        .Field("highlightedColor", c => c.Colors.Highlighted, (c, v) => c.Colors = c.Colors with { Highlighted = v })
        .Field("pressedColor", c => c.Colors.Pressed, (c, v) => c.Colors = c.Colors with { Pressed = v })
        .Field("disabledColor", c => c.Colors.Disabled, (c, v) => c.Colors = c.Colors with { Disabled = v });

    /// <summary>
    /// Padding travels as one vector in templates. ToVector and FromVector must agree on the order
    /// of its parts, or a padding that is read and written back changes its sides.
    /// </summary>
    private static ComponentType<T> GroupFields<T>(ComponentType<T> t) where T : LayoutGroup, new() => t
        .Field("padding", c => c.Padding.ToVector(), (c, v) => c.Padding = UiPadding.FromVector(v))
        .Field("childAlignment", c => c.ChildAlignment, (c, v) => c.ChildAlignment = v);

    /// <summary>
    /// Builds on GroupFields, so padding and childAlignment come first and the linear groups'
    /// fields are added to them.
    /// </summary>
    private static ComponentType<T> LinearFields<T>(ComponentType<T> t) where T : LinearLayoutGroup, new() => GroupFields(t)
        .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
        .Field("childControlWidth", c => c.ChildControlWidth, (c, v) => c.ChildControlWidth = v)
        .Field("childControlHeight", c => c.ChildControlHeight, (c, v) => c.ChildControlHeight = v)
        .Field("childForceExpandWidth", c => c.ChildForceExpandWidth, (c, v) => c.ChildForceExpandWidth = v)
        .Field("childForceExpandHeight", c => c.ChildForceExpandHeight, (c, v) => c.ChildForceExpandHeight = v);
}

/// <summary>Shortcuts for building UI trees in code.</summary>
public static class Ui
{
    /// <summary>Registers the UI kinds in the engine's registry and answers the engine's UI state.</summary>
    public static UiSystem Use(Engine engine)
    {
        // Must come before templates that name UI kinds are used; calling it again changes nothing
        // in the registry.
        UiComponents.Register(engine.Components);
        // UiSystem keeps one instance per engine, so each call for the same engine answers the
        // same state.
        return UiSystem.Of(engine);
    }

    /// <summary>A top-level canvas scaled to the 1280×720 reference, with an event system beside it when there is none.</summary>
    public static Canvas CreateCanvas(Engine engine, string name = "Canvas", float match = 0)
    {
        // Only the registration matters here; the answered UiSystem is fetched again below.
        Use(engine);
        var o = new SceneObject(engine, name);
        o.AddComponent<RectTransform>();
        var scaler = o.AddComponent<CanvasScaler>();
        // Only the match is set. Scale mode and reference resolution stay at the scaler's own
        // defaults, so the reference size named above changes if those do. The scaler is complete
        // before the Canvas is added, so the canvas finds it on its object from the start.
        scaler.MatchWidthOrHeight = match;
        var canvas = o.AddComponent<Canvas>();
        // Asks the engine's UI state and not this canvas: while one event system is set there,
        // further canvases add none. The new one sits on an object of its own, so it is not a
        // child of the canvas.
        if (UiSystem.Of(engine).EventSystem is null) new SceneObject(engine, "EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A child element of <paramref name="parent"/> at <paramref name="position"/> (from the anchors) with <paramref name="size"/>.</summary>
    public static RectTransform CreateElement(Component parent, string name, Vector2 position = default, Vector2? size = null)
    {
        var o = new SceneObject(parent.Engine, name);
        // Without keeping the world position, the child's local values are taken as relative to
        // the new parent, which is what a position from the anchors needs.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        // A null size leaves the component's default SizeDelta, while an explicit zero is written.
        // The position has no such case: left out, it is written as zero.
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>Anchors the element to fill its parent.</summary>
    public static RectTransform Stretch(this RectTransform rt)
    {
        // With the anchors at the parent's opposite corners, the element's span is the parent's:
        // in an 800×600 parent it is 800×600 and follows when the parent is resized.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // SizeDelta and the position are offsets on top of the anchored span, so values left from
        // before would make the element larger, smaller or shifted. The pivot is not touched.
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }
}
