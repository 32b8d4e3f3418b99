/*
 * Drives HudKit.SetBar from Lua and checks what lands in the bar's label. Started runs a script
 * that makes one global Bar and three helper functions; the tests call those helpers by name and
 * read the label back through UIKit.GetText on that same Bar. The label keeps its text between
 * calls within a test, so the order of steps matters: a check that text stays needs an earlier
 * call to have set it.
 */
using System.Text;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using ScriptHost;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// A bar's text from the scripts: written into its label as the characters of the script's string, shown and read
/// back as that string's decoding, and, for the numbers that change with every hit, without a new string each time.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HudBarTextTests : ScriptedHud
{
    protected override void Started()
    {
        M.DoString("""
            local K, H = tq.ui.UIKit, tq.ui.HudKit
            Bar = H.Bar(K.Canvas('HUD', 10), 'Hp', 'hud', 'back', 'fill', 0, 0, 200, 20)
            function SetText(t) H.SetBar(Bar, 1, 2, t) end
            function Numbers(from, to, max)
              for hp = from, to do H.SetBar(Bar, hp, max, string.format('%d/%d', hp, max)) end
            end
            function Steady() Numbers(999000, 999400, 1000150) end
            """);
    }

    private SceneObject Bar => (SceneObject)M.GetObject("Bar")!;
    private string Label => UIKit.GetText(Bar);

    // a Lua literal of the bytes exactly, whatever they are
    private static string Literal(byte[] bytes) => "'" + string.Concat(bytes.Select(b => "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "'";

    public static TheoryData<string, byte[]> Texts() => new()
    {
        { "numbers", "999910/1000150"u8.ToArray() },
        { "CJK", Encoding.UTF8.GetBytes("生命 120/300") },
        { "long", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("经验 123456789/987654321 ", 40))) },
        { "not UTF-8", [0xff, (byte)'1', 0xe7, 0xb3] },
        { "an embedded zero", [(byte)'1', 0, (byte)'2'] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_label_shows_the_decoding_of_the_scripts_bytes_and_a_missing_text_leaves_it(string what, byte[] bytes)
    {
        // Other text goes in first, so the empty case has to clear the label to pass instead of
        // finding it empty already.
        M.DoString("SetText('before')");
        M.DoString("SetText(" + Literal(bytes) + ")");
        // Malformed bytes decode to U+FFFD here, so in the "not UTF-8" row the leading 0xff is
        // expected as a U+FFFD in front of the '1'.
        var expected = Encoding.UTF8.GetString(bytes);
        Assert.True(expected == Label, what);
        // the same again, and no text at all: the label stays
        M.DoString("SetText(" + Literal(bytes) + ")");
        M.DoString("SetText(nil)");
        Assert.True(expected == Label, what + ", kept");
    }

    [Fact]
    public void A_number_for_the_text_shows_as_the_scripts_own_text_of_it_and_a_table_is_refused_leaving_the_label()
    {
        foreach (var (lua, shown) in new[] { ("12", "12"), ("12.5", "12.5"), ("1e20", "1e+20") })
        {
            M.DoString($"SetText({lua})");
            Assert.Equal(shown, Label);
        }
        // The text is the fourth argument of H.SetBar(Bar, 1, 2, t), hence #4 in the message.
        var e = Assert.ThrowsAny<Exception>(() => M.DoString("SetText({})"));
        Assert.Contains("argument #4: string expected, got table", e.Message);
        Assert.Equal("1e+20", Label);
    }

    [Fact]
    public void Numbers_that_change_every_time_are_written_without_a_new_string()
    {
        // A short first run keeps one-time allocations out of the measured window, where Steady
        // then makes 401 updates (999000 to 999400 inclusive).
        M.DoString("Numbers(1, 10, 1000150)");
        Assert.Equal("10/1000150", Label);
        var steady = (LuaFunctionRef)M.GetObject("Steady")!;
        M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        steady.Invoke();
        // Read before the collector is restarted, since that DoString call could allocate and be
        // counted too.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        M.DoString("collectgarbage('restart')");
        Assert.Equal(0, made);
        Assert.Equal("999400/1000150", Label);
    }
}
