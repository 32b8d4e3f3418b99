using Client.Tests.Login;
using Client.Tests.Script;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>The chat box's rows: the last lines said, each shown as a row of its own would show it.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ChatViewTests : ScriptedHud
{
    protected override void Started()
    {
        M.DoString("""
            require('hud.ChatView')
            local K, H = tq.ui.UIKit, tq.ui.HudKit
            -- the kinds of line take turns with a period that the box's length does not divide, so that a row
            -- serves lines of every other kind after its own
            function Line(i)
              local kind = i % 4
              if kind == 0 then return '[甲] 链接 <a href=item_' .. (10000 + i) .. '>[小还丹]</a>' end
              if kind == 1 then return '[乙] 表情' .. H.EmojiCode(1) .. '还有' .. H.EmojiCode(2) end
              if kind == 2 then return '[丙] ' .. string.rep('很长的一句话，', 12) .. i end
              return '[丁] 平常的话 ' .. i
            end
            ChatView.Build(K.Canvas('HUD', 10))
            -- rows made fresh for the same lines, in a list of the same width, to hold the box's rows against
            function Reference(from, to)
              local list = K.ScrollList(K.Canvas('Reference', 11), 'Lines', 0, 18, 390, 200)
              for i = from, to do
                local row = H.RichText(list, 'Line', 0, 0, 364, 26, 20, '#E8ECF4')
                H.SetRichText(row, Line(i))
                H.OnLink(row, ChatView.OnLink)
              end
              return list
            end
            """);
    }

    private static List<SceneObject> Rows(SceneObject list) =>
        Enumerable.Range(0, list.Transform.ChildCount).Select(i => list.Transform.GetChild(i).SceneObject).ToList();

    // the emoji images come with the text's layout: none of the rows' codes waits for its image
    private static bool Placed(IEnumerable<SceneObject> rows) => rows.All(r => r.GetComponent<EmojiField>()!.matches.Count == 0);

    private static (string text, int images, string links, float height) Shown(SceneObject row) =>
        (row.GetComponent<uiext.TextWithIcon>()!.text,
            row.GetComponent<EmojiField>()!.images.Count,
            string.Join(",", row.GetComponent<uiext.TextWithIcon>()!.m_HrefInfos.Select(h => h.name + "@" + h.startIndex + "-" + h.endIndex)),
            row.GetComponent<LayoutElement>()?.PreferredHeight ?? -1);

    [Fact]
    public void A_full_box_shows_each_new_line_in_its_oldest_row_as_a_fresh_row_would_and_makes_no_row()
    {
        using var heard = new Heard("hud.chat.link");
        // the welcome line and 45 more: the box keeps the last 30
        M.DoString("for i = 1, 45 do ChatView.Add(Line(i)) end");
        var list = (SceneObject)M.GetObject("ChatView.list")!;
        var rows = Rows(list);
        Assert.Equal(30, rows.Count);

        M.DoString("ChatView.Add(Line(46)); ChatView.Add(Line(47))");
        var after = Rows(list);
        // the two oldest rows moved to the end for the new lines: no row made, none lost
        Assert.Equal(rows.Skip(2).Concat(rows.Take(2)), after);

        // the welcome line and 47 more: the rows show lines 18 to 47
        var reference = (SceneObject)((LuaFunctionRef)M.GetObject("Reference")!).Call(18, 47)![0]!;
        var refRows = Rows(reference);
        bool Placed(List<SceneObject> of) => Enumerable.Range(0, of.Count).Where(k => (18 + k) % 4 == 1).All(k => of[k].GetComponent<EmojiField>()!.images.Count > 0);
        // the emoji images come with the text's layout
        f.RunUntil(() => Placed(after) && Placed(refRows), delta: 0.05, paced: false);
        var expected = refRows.Select(Shown).ToList();
        var shown = after.Select(Shown).ToList();
        for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i], shown[i]);

        // a link in a row that served other lines before answers once, with its own target
        var linked = after.Select((r, i) => (r, i)).Where(x => shown[x.i].links.Length > 0).ToList();
        Assert.NotEmpty(linked);
        foreach (var (row, i) in linked)
        {
            var rich = row.GetComponent<uiext.TextWithIcon>()!;
            var before = heard.Count("hud.chat.link");
            rich.onHrefClick.Invoke(rich.m_HrefInfos[0].name);
            Assert.Equal(before + 1, heard.Count("hud.chat.link"));
            Assert.Equal(rich.m_HrefInfos[0].name, M.GetObject("ChatView.lastLink"));
        }
    }

    [Fact]
    public void A_box_hidden_and_shown_again_keeps_its_emoji_images_and_links()
    {
        // the HUD's canvas is hidden through a story and shown after it
        M.DoString("for i = 1, 8 do ChatView.Add(Line(i)) end");
        var list = (SceneObject)M.GetObject("ChatView.list")!;
        var shown = Rows(list).Where(r => r.ActiveSelf).ToList();
        f.RunUntil(() => Placed(shown), delta: 0.05, paced: false);
        var before = shown.Select(Shown).ToList();
        var canvas = list.GetComponentInParent<Canvas>()!.SceneObject;
        HudKit.SetActive(canvas, false);
        f.Frame();
        // what the showing destroys goes at the end of its frame
        HudKit.SetActive(canvas, true);
        f.Frame();
        Assert.Equal(before, shown.Select(Shown));
        foreach (var row in shown)
            Assert.All(row.GetComponent<EmojiField>()!.images, i => Assert.True(i.gameObject.IsAlive() && i.transform.Transform.Parent == row.Transform, row.Name));
    }
}
