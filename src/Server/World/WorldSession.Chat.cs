/*
 * Takes one chat line from a player, checks it, picks its listeners by channel and delivers it
 * with the text masked. The first check that fails sets a reason, which skips delivery, tells the
 * sender in a system line and is returned to the caller; null means the line was sent. World chat
 * also depends on two limits that last between calls, the speaker's next allowed time and the
 * channel's shared allowance.
 */
using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Chat: the world channel, the nearby channel and private lines, through the word filter.</summary>
public sealed partial class WorldSession
{
    /// <summary>Most item links one line may carry.</summary>
    public const int MaxLinks = 5;

    private string? Chat(PlayerActor p, stChannelChatUserCmd chat)
    {
        var text = chat.pstrChat ?? "";
        // The first fault found is the one reported. A text of exactly the maximum length passes,
        // and a line feed is the one control character let through.
        string? wrong = text.Length == 0 ? "empty chat"
            : text.Length > _o.MaxChatLength ? "oversized chat"
            : chat.hyperLinkParams.Count > MaxLinks || chat.tobject_array.Count > MaxLinks ? "chat with too many links"
            : text.Any(c => char.IsControl(c) && c != '\n') ? "chat with control characters"
            : null;
        IEnumerable<PlayerActor> listeners = [];
        if (wrong == null)
        {
            switch (chat.dwType)
            {
                // The speaker's own wait is tested first, so a line sent too soon takes nothing
                // from the shared allowance. The wait restarts only on an accepted line: with one
                // second, after a line at 10.0 one at 10.9 is refused and one at 11.0 may pass.
                case enumChatType.CHAT_TYPE_WORLD:
                    // the world channel goes to every player: its lines are few, however many speak
                    if (Now < p.NextWorldChatAt) wrong = "world chat faster than a line every " + _o.WorldChatInterval.TotalSeconds + " s";
                    else if (!_world.TakeWorldChatLine(Now)) wrong = "world chat over the channel's " + _o.WorldChatLinesPerSecond + " lines a second";
                    else
                    {
                        p.NextWorldChatAt = Now + _o.WorldChatInterval;
                        listeners = _world.AllPlayers;
                    }
                    break;
                case enumChatType.CHAT_TYPE_NINE:
                    // Hearing goes by the listener's view: those whose Seen holds the speaker,
                    // plus the speaker.
                    listeners = p.Map!.Players.Where(o => o == p || o.Seen.Contains(p));
                    break;
                case enumChatType.CHAT_TYPE_PRIVATE:
                    // Names must match exactly, case included. The sender gets a copy too, but
                    // just one when writing to itself.
                    var to = _world.AllPlayers.FirstOrDefault(o => string.Equals(o.Name, chat.toName, StringComparison.Ordinal));
                    if (to is null) wrong = "private chat to nobody";
                    else listeners = to == p ? [p] : [p, to];
                    break;
                default:
                    wrong = "chat on a channel the world does not carry";
                    break;
            }
        }

        if (wrong != null)
        {
            // The wording of the reason picks the message, so a rate-limit reason must keep its
            // "world chat" beginning or the sender is told the general refusal.
            var told = wrong.StartsWith("world chat", StringComparison.Ordinal) ? MapInstance.ChatTooFast : MapInstance.ChatRefused;
            Post(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = told });
            return wrong;
        }

        var line = new stChannelChatUserCmd
        {
            dwType = chat.dwType, dwFromUserId = p.Record.Id, dwFromID = p.Id, toName = chat.toName, pstrName = p.Name,
            pstrChat = _world.Filter.Mask(text), dwFaceID = chat.dwFaceID, bubbleID = chat.bubbleID, frameID = chat.frameID,
            occupy = (uint)p.Record.Career, level = (uint)p.Level, dwChatTime = (uint)Now.ToUnixTimeSeconds(), zoneName = _session.Zone,
        };
        foreach (var link in chat.hyperLinkParams) line.hyperLinkParams.Add(link);
        foreach (var o in chat.tobject_array) line.tobject_array.Add(o);
        // Counted from the copied entries, not taken from the client's own figure.
        line.size = (uint)line.tobject_array.Count;
        foreach (var o in listeners) o.Send(line);
        return null;
    }
}
