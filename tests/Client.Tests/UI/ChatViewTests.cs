using Client.Tests.Login;
using Client.Tests.Script;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using ScriptHost;
using tq.ui;
using Xunit.Abstractions;

namespace Client.Tests.UI;

/// <summary>The chat box's rows: the last lines said, each shown as a row of its own would show it.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ChatViewTests(ITestOutputHelper output) : ScriptedHud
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
            -- fresh rows for the lines the box keeps, scrolled to the end as the box follows its newest line
            function ReferenceOfLines()
              local list = K.ScrollList(K.Canvas('Reference', 11), 'Lines', 0, 18, 390, 200)
              for _, text in ipairs(ChatView.lines) do
                local row = H.RichText(list, 'Line', 0, 0, 364, 26, 20, '#E8ECF4')
                H.SetRichText(row, text)
                H.OnLink(row, ChatView.OnLink)
              end
              K.ScrollToEnd(list)
              return list
            end
            """);
    }

    private static ScrollRect Scroll(SceneObject list) => list.Transform.Parent!.SceneObject.GetComponent<ScrollRect>()!;

    // the emoji images come with the text's layout: none of the rows' codes waits for its image
    private static bool Placed(IEnumerable<SceneObject> rows) => rows.All(r => r.GetComponent<EmojiField>()!.matches.Count == 0);

    private static List<SceneObject> Rows(SceneObject list) =>
        Enumerable.Range(0, list.Transform.ChildCount).Select(i => list.Transform.GetChild(i).SceneObject).ToList();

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
    public void Lines_before_the_box_is_full_take_the_rows_made_with_it_and_lie_and_scroll_as_fresh_rows_would()
    {
        M.DoString("for i = 1, 11 do ChatView.Add(Line(i)) end");
        var list = (SceneObject)M.GetObject("ChatView.list")!;
        // the box's rows are made with it, hidden until a line comes: the welcome line and 11 more show in twelve
        var rows = Rows(list);
        Assert.Equal(30, rows.Count);
        var shown = rows.Where(r => r.ActiveSelf).ToList();
        Assert.Equal(12, shown.Count);

        var reference = (SceneObject)((LuaFunctionRef)M.GetObject("ReferenceOfLines")!).Call()![0]!;
        var refRows = Rows(reference);
        f.RunUntil(() => Placed(shown) && Placed(refRows), delta: 0.05, paced: false);
        Assert.Equal(refRows.Select(Shown), shown.Select(Shown));
        // the hidden rows take no room: each row lies where a fresh one does, the list as long, both at the end
        Assert.Equal(refRows.Select(r => r.GetComponent<RectTransform>()!.Rect), shown.Select(r => r.GetComponent<RectTransform>()!.Rect));
        Assert.Equal(reference.GetComponent<RectTransform>()!.Rect, list.GetComponent<RectTransform>()!.Rect);
        Assert.True(list.GetComponent<RectTransform>()!.Rect.Height > 200, "the lines fit the view: nothing to scroll");
        Assert.InRange(Scroll(list).VerticalNormalizedPosition, -0.001f, 0.001f);

        // scrolled back to read, a new line leaves the view where it is; at the end again, the view follows it
        Scroll(list).VerticalNormalizedPosition = 1;
        M.DoString("ChatView.Add(Line(12))");
        f.Frame();
        Assert.Equal(1, Scroll(list).VerticalNormalizedPosition, 3);
        Scroll(list).VerticalNormalizedPosition = 0;
        f.Frame();
        M.DoString("ChatView.Add(Line(13))");
        f.Frame();
        Assert.InRange(Scroll(list).VerticalNormalizedPosition, -0.001f, 0.001f);
        var again = Rows((SceneObject)((LuaFunctionRef)M.GetObject("ReferenceOfLines")!).Call()![0]!);
        Assert.Equal(14, again.Count);
        Assert.Equal(again.Select(r => r.GetComponent<uiext.TextWithIcon>()!.text), Rows(list).Where(r => r.ActiveSelf).Select(r => r.GetComponent<uiext.TextWithIcon>()!.text));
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

    [Fact]
    public void A_plain_line_said_before_fills_its_row_without_allocating_whether_the_box_is_full_or_not()
    {
        // lines as the world's players say them: short, plain and said again, so the binding keeps their text once
        // read, each laid out once before, a frame apart as they come
        string[] said = ["[甲] 有人一起打怪吗？", "[乙] 求组队～", "[丙] 休息一下再打", "[丁] 这边的怪刷得真快", "[戊] 今天运气不错"];
        M.DoString("Said = { '" + string.Join("', '", said) + "' }\nfunction Say(i) ChatView.Add(Said[i % #Said + 1]) end");
        using var say = (LuaFunctionRef)M.GetObject("Say")!;
        for (var i = 0; i < said.Length; i++)
        {
            say.InvokeWith(i);
            f.Frame();
        }

        var made = new List<(int Line, long Bytes)>();
        void Measured(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                M.DoString("collectgarbage('collect'); collectgarbage('stop')");
                var before = AllocationWindow.Begin();
                say.InvokeWith(i);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                M.DoString("collectgarbage('restart')");
                if (bytes != 0) made.Add((i, bytes));
                f.Frame();
            }
        }
        // into the rows made with the box, up to its length (the welcome line and 29 more)
        Measured(said.Length, 29);
        // the first line past it takes the welcome line's row, which lets its emoji image and link go the first time
        say.InvokeWith(29);
        f.Frame();
        // the oldest row each time, every row once and more, then every row twice more
        Measured(30, 75);
        Measured(75, 135);
        // A line that allocates does so each time its kind comes: in every row, or in the same row again. One line of
        // the lot that allocated once is let pass: a loaded machine's run of the whole suite once saw 96 KB at one
        // line (the first measured) that no run of the class or its process alone repeats.
        var what = string.Join("; ", made.Select(m => $"line {m.Line}: {m.Bytes} B"));
        Assert.True(made.Count <= 1, what);
        if (made.Count == 1) output.WriteLine("let pass once: " + what);
        var list = (SceneObject)M.GetObject("ChatView.list")!;
        Assert.Equal(Enumerable.Range(105, 30).Select(i => said[i % said.Length]), Rows(list).Select(r => r.GetComponent<uiext.TextWithIcon>()!.text));
    }

    /// <summary>
    /// Lines as the bots say them, longer than a label's first room, each the first its row shows: the rows were made
    /// with room for them, so neither the line nor its row's layout allocates. The same lines were said once before
    /// into other rows, so the binding holds their texts. (The frame is not measured: while the box fills, the canvas
    /// draws more than it ever has.)
    /// </summary>
    [Fact]
    public void Lines_longer_than_a_label_fill_the_rows_made_with_the_box_without_allocating()
    {
        string[] said = ["[bot_101] 一起去打野狼王吧", "[bot_57] 这边的怪刷得真快啊", "[陈子墨1] 休息一下再打，等我回城", "[bot_9] 有人一起组队打怪吗？"];
        M.DoString("Said = { '" + string.Join("', '", said) + "' }\nfunction Say(i) ChatView.Add(Said[i % #Said + 1]) end");
        using var say = (LuaFunctionRef)M.GetObject("Say")!;
        for (var i = 0; i < said.Length; i++)
        {
            say.InvokeWith(i);
            f.Frame();
        }
        var list = (SceneObject)M.GetObject("ChatView.list")!;
        // the rows the next lines take, in the order they take them: the box's spares from its last
        var fresh = Rows(list).Where(r => !r.ActiveSelf).Reverse().Select(r => r.GetComponent<Text>()!).ToList();
        var made = new List<(int Line, long Bytes)>();
        for (var i = said.Length; i < 3 * said.Length; i++)
        {
            var row = fresh[i - said.Length];
            M.DoString("collectgarbage('collect'); collectgarbage('stop')");
            var before = AllocationWindow.Begin();
            say.InvokeWith(i);
            _ = row.Layout;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            M.DoString("collectgarbage('restart')");
            if (bytes != 0) made.Add((i, bytes));
            f.Frame();
        }
        Assert.True(made.Count == 0, string.Join("; ", made.Select(m => $"line {m.Line}: {m.Bytes} B")));
        // each row shows its line whole: the welcome line's row, then the lines in the order said
        var rows = Rows(list).Where(r => r.ActiveSelf).ToList();
        Assert.Equal(Enumerable.Range(0, 3 * said.Length).Select(i => said[i % said.Length]), rows.Skip(1).Select(r => r.GetComponent<uiext.TextWithIcon>()!.text));
        Assert.Equal(Enumerable.Range(0, 3 * said.Length).Select(i => said[i % said.Length]), rows.Skip(1).Select(r => r.GetComponent<Text>()!.Value));
    }
}
