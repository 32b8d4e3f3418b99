/*
 * Runs LanguageUtil.CreatePrefabCheck over a small template tree and reads back which elements
 * carry a UIStaticTextLanguage. The tree holds a plain text, a run-time text that already has the
 * mark and a switched-off text, so one pass has to add, remove and reach inactive elements.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The translation pass's template check: fixed texts get their mark, run-time texts ("#text") lose theirs.</summary>
public sealed class StaticTextTests
{
    [Fact]
    public void Every_text_below_the_template_is_marked_except_the_run_time_ones()
    {
        using var bed = new WidgetBed();
        var root = bed.Element("Panel", Vector2.Zero, new Vector2(100, 100));
        var title = bed.Element("Title", Vector2.Zero, new Vector2(10, 10), root).SceneObject.AddComponent<Text>();
        var name = bed.Element("Name#text", Vector2.Zero, new Vector2(10, 10), root).SceneObject;
        name.AddComponent<Text>();
        name.AddComponent<UIStaticTextLanguage>();
        var hidden = bed.Element("Hint", Vector2.Zero, new Vector2(10, 10), root).SceneObject;
        hidden.AddComponent<Text>();
        hidden.SetActive(false);

        LanguageUtil.CreatePrefabCheck(root.SceneObject);
        // The second pass must change nothing: Assert.Single below fails if a text that is already
        // marked gets another mark.
        LanguageUtil.CreatePrefabCheck(root.SceneObject);

        Assert.Same(title, title.GetComponent<UIStaticTextLanguage>()!._txt);
        Assert.Single(title.SceneObject.GetComponents<UIStaticTextLanguage>());
        Assert.Null(name.GetComponent<UIStaticTextLanguage>());
        Assert.NotNull(hidden.GetComponent<UIStaticTextLanguage>());
    }
}
