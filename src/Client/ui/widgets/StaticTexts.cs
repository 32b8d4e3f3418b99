using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>Marks a text of an interface template as fixed: a translation pass finds the texts by this mark.</summary>
public sealed class UIStaticTextLanguage : Component
{
    public Text? _txt;
    public string content = "";
}

/// <summary>Template preparation for translation.</summary>
public static class LanguageUtil
{
    /// <summary>
    /// Marks every text below the template, inactive ones included, as static; a text whose object's name ends
    /// with "#text" is filled at run time and loses its mark.
    /// </summary>
    public static void CreatePrefabCheck(SceneObject? template)
    {
        if (template is null) return;
        foreach (var text in template.GetComponentsInChildren<Text>(true))
        {
            var mark = text.GetComponent<UIStaticTextLanguage>();
            if (text.SceneObject.Name.EndsWith("#text", StringComparison.Ordinal))
            {
                if (mark is not null) text.SceneObject.Engine.DestroyImmediate(mark);
            }
            else if (mark is null)
            {
                text.SceneObject.AddComponent<UIStaticTextLanguage>()._txt = text;
            }
        }
    }
}

/// <summary>Loads a panel's title background (an interface template) under its object, hidden, when created.</summary>
public sealed class InitBaseTitle : Behaviour
{
    public string BasePanel = "BG&Title";
    public SceneObject? BasePabel;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(BasePanel)) return;
        BasePabel = ClientRuntime.Current.Ui.LoadTemplate(tq.ui.UITools.Bundle(BasePanel), BasePanel, Transform);
        if (BasePabel is null) return;
        BasePabel.Transform.Position = new System.Numerics.Vector3(1, 1, 1);
        BasePabel.Transform.LocalScale = System.Numerics.Vector3.One;
        BasePabel.SetActive(false);
    }
}
