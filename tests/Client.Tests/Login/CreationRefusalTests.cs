/*
 * Drives the Lua scripts' handling of character names from both ends and reads the tips they raise
 * through Heard. One test passes a packed server refusal to CmdHandler.OnRecvCmd; the other fills
 * in the creation view and calls its Create function.
 */
using Client.Tests.Script;
using Client.Tests.UI;
using ProtoCmd;
using ScriptHost;
using tq.ui;

namespace Client.Tests.Login;

/// <summary>A character name that cannot be had says why: the server's refusal by its code, and the names the server
/// would refuse told before anything is sent.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class CreationRefusalTests : ScriptedHud
{

    /// <summary>
    /// Codes 1 and 2 have their own texts; 9 has none and gets the general one with its number.
    /// </summary>
    public static TheoryData<uint, string> Refusals => new()
    {
        { 1, "角色名不可用：需为1-16个字，不能含空格" },
        { 2, "角色名已被使用" },
        { 9, "角色名不可用（错误 9）" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_servers_refusal_of_a_name_is_told_with_its_reason(uint code, string said)
    {
        using var heard = new Heard(MessageBox.SHOW_TIPS);
        M.CallFunction("CmdHandler.OnRecvCmd", new ByteCmd { cmdVal = 24, paramVal = 5, data = ProtoCodec.ToArray(new stCheckNameSelectUserCmd { name = "某人", err_code = code }) });
        Assert.Equal(said, Assert.Single(heard.Of(MessageBox.SHOW_TIPS))[0]);
    }

    /// <summary>
    /// The second name has 17 characters, one over the limit. The third is two spaces and is
    /// reported as empty, so that check comes before the one for spaces.
    /// </summary>
    public static TheoryData<string, string> Unsendable => new()
    {
        { "ab cd", "角色名不能含空格" },
        { "十七个字的名字十七个字的名字十七个", "角色名最多16个字" },
        { "  ", "请输入角色名" },
    };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void A_name_the_server_would_refuse_is_refused_before_it_is_sent(string name, string said)
    {
        using var heard = new Heard(MessageBox.SHOW_TIPS, "server.send.cmd");
        // The name is pasted into a single-quoted Lua string, so a test name must not contain a
        // quote or a backslash.
        M.DoString("SelectRoleView.nameInput = tq.ui.UIKit.Input(DialogMgr.Root(), 'Name', '', '" + name + "', 0, 0, 300, 40)"
                   + " SelectRoleView.career = { id = 1, sex = 1 } SelectRoleView.Create()");
        Assert.Equal(said, Assert.Single(heard.Of(MessageBox.SHOW_TIPS))[0]);
        Assert.Empty(heard.Of("server.send.cmd"));
    }
}
