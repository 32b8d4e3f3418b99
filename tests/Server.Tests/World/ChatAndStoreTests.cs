/*
 * Runs a test world per test and talks to it as logged-in players, to check chat filtering and
 * range, the limits on chat and message rate, and what the character store keeps. A test sends
 * commands, moves world time on with Run and reads answers with Until or Drain. Run takes
 * milliseconds, and 1000 of them make ten ticks. The store tests put world.db in a directory owned
 * by the test instance, and whatever opens that file has to be closed before Dispose deletes the
 * directory.
 */
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Chat through the word filter, characters kept across restarts, floods.</summary>
public sealed class ChatAndStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so tests that use the same file name still
    /// get separate databases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-world-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed
    /// world and store; on Windows an open database file would make the delete fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task World_chat_reaches_every_listener_filtered_and_nearby_chat_only_those_in_range()
    {
        // A view of 3 cells is small enough for two steps of 2 to leave it: bert goes from column
        // 20 to 22 to 24, which is 4 cells from anna.
        await using var h = await StartAsync(o => o with { ViewCells = 3 });
        await using var anna = await h.EnterAsync("anna");
        await using var bert = await h.EnterAsync("bert");
        // The filter puts one star for each of the two blocked characters and leaves the first
        // character, the #12 and the bracketed item as they were.
        await anna.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_WORLD, pstrChat = "卖外挂 #12 [item]" });
        foreach (var p in new[] { anna, bert })
        {
            var line = await p.Until<stChannelChatUserCmd>();
            Assert.Equal(("卖** #12 [item]", "anna", anna.TempId, (uint)enumChatType.CHAT_TYPE_WORLD), (line.pstrChat, line.pstrName, line.dwFromID, line.dwType));
        }

        // bert walks out of range: the nearby channel no longer reaches him, the world channel does
        await Step(bert, Cell(20), Cell(20), 2, 0);
        h.Run(1000);
        await Step(bert, Cell(22), Cell(20), 2, 0);
        h.Run(100);
        await anna.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_NINE, pstrChat = "near" });
        Assert.Equal("near", (await anna.Until<stChannelChatUserCmd>()).pstrChat);
        await anna.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_WORLD, pstrChat = "far" });
        // This also proves that "near" did not reach bert: messages come in the order sent, and
        // the next chat line he reads is already "far".
        Assert.Equal("far", (await bert.Until<stChannelChatUserCmd>()).pstrChat);
    }

    [Fact]
    public async Task The_world_channel_carries_a_few_lines_a_second_whoever_speaks()
    {
        // Two limits act together: three lines a second for the whole channel, and one second
        // between the lines of one speaker.
        await using var h = await StartAsync(o => o with { WorldChatLinesPerSecond = 3, WorldChatInterval = TimeSpan.FromSeconds(1) });
        var players = new List<Player>();
        for (var i = 0; i < 5; i++) players.Add(await h.EnterAsync("talker" + i));
        await using var listener = await h.EnterAsync("listener");
        try
        {
            // Everyone sends before anyone reads, so the lines compete for the same second. Each
            // talker also hears the others, so the predicate takes just its own line or a system
            // line, which gives one answer per talker.
            async Task<List<string>> Round(string text)
            {
                foreach (var p in players) await p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_WORLD, pstrChat = text });
                var told = new List<string>();
                foreach (var p in players) told.Add((await p.Until<stChannelChatUserCmd>(c => c.dwType == enumChatType.CHAT_TYPE_SYSTEM || c.dwFromID == p.TempId)).pstrChat!);
                return told;
            }

            // five speak at once: the channel's three lines of the second go out, the other two are told to wait
            var first = await Round("first");
            Assert.Equal(3, first.Count(t => t == "first"));
            Assert.Equal(2, first.Count(t => t == MapInstance.ChatTooFast));
            // The listener gets the three carried lines and no refusals, as a refusal goes back to
            // its speaker alone.
            Assert.Equal(3, (await listener.Drain()).OfType<stChannelChatUserCmd>().Count(c => c.dwType == enumChatType.CHAT_TYPE_WORLD));

            // within a speaker's second, nothing more of it; a second later the channel carries again
            Assert.All(await Round("again"), t => Assert.Equal(MapInstance.ChatTooFast, t));
            // Both limits span one second, so this wait frees the channel and the speakers
            // together. Which talkers lose the race may differ between rounds, hence the log count
            // below is a range: at least the two of the first round, at most all five.
            h.Run(1000);
            Assert.Equal(3, (await Round("later")).Count(t => t == "later"));
            // told once per session that was kept off
            Assert.InRange(h.Log.Count("refused: world chat over the channel's 3 lines a second"), 2, players.Count);
        }
        finally
        {
            // The players sit in a list that no using declaration covers, so they are closed here
            // even when an assertion fails.
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// The first value is matched against the log text after "refused: ", so it has to follow the
    /// world's wording exactly.
    /// </summary>
    public static TheoryData<string, uint, string> BadChat => new()
    {
        { "empty chat", enumChatType.CHAT_TYPE_WORLD, "" },
        { "oversized chat", enumChatType.CHAT_TYPE_WORLD, new string('a', 201) },
        { "chat with control characters", enumChatType.CHAT_TYPE_WORLD, "a\u0007b" },
        { "chat on a channel the world does not carry", enumChatType.CHAT_TYPE_UNION, "hi" },
        { "private chat to nobody", enumChatType.CHAT_TYPE_PRIVATE, "hi" },
    };

    [Theory]
    [MemberData(nameof(BadChat))]
    public async Task Bad_chat_is_refused_with_a_system_line_logged_once_and_reaches_nobody(string kind, uint channel, string text)
    {
        await using var h = await StartAsync();
        await using var anna = await h.EnterAsync("anna");
        await using var bert = await h.EnterAsync("bert");
        // Sent twice to show that the speaker is answered both times while the log gets one line.
        for (var i = 0; i < 2; i++)
        {
            await anna.Send(new stChannelChatUserCmd { dwType = channel, pstrChat = text, toName = "nobody" });
            var answer = await anna.Until<stChannelChatUserCmd>();
            Assert.Equal(((uint)enumChatType.CHAT_TYPE_SYSTEM, MapInstance.ChatRefused), (answer.dwType, answer.pstrChat));
        }

        Assert.Equal(1, h.Log.Count("refused: " + kind));
        Assert.DoesNotContain(await bert.Drain(), c => c is stChannelChatUserCmd);
    }

    /// <summary>
    /// The path is kill, pick up, step, restart: position, package and experience each have to come
    /// back from the database file.
    /// </summary>
    [Fact]
    public async Task After_a_restart_a_character_logs_in_where_it_left_with_its_package()
    {
        var db = Path.Combine(_dir, "world.db");
        // The hero starts at cell (19, 21) with the wolf one cell below. With 40 hit points it
        // falls to one plain blow of skill 101, which CombatTests puts at 46.
        await using var h = await StartAsync(o => o with { DatabasePath = db, StartX = 19, StartY = 21, AggroCells = 0, MonsterHp = 40,
            AdditionalSpawns = [new Realm.Formats.Tables.MapNpcSpawn(1001, 20001, 19, 22, 1, 1)] });
        var p = await h.EnterAsync("hero");
        var wolf = Data(p.Npcs.Single(n => n.x == Cell(19) && n.y == Cell(22))).dwMapNpcTempID;
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        var drop = (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!;
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        await p.Until<stAddObjectPropertyUserCmd>();
        // From (19, 21) a step of (2, -1) ends on (21, 20), the cell expected after the restart.
        Assert.Equal(1u, (await Step(p, Cell(19), Cell(21), 2, -1)).byStep);
        await p.Drain();

        await h.RestartAsync();
        await using var again = await h.EnterAsync("hero");
        Assert.Equal((Cell(21), Cell(20)), (again.Self!.x, again.Self.y));
        Assert.Equal(20001u, Assert.Single(again.Objects).dwObjectID);
        Assert.Equal(30UL, again.Main!.exp);
        await p.DisposeAsync();
    }

    [Fact]
    public async Task A_running_world_saves_moved_characters_every_save_interval()
    {
        var db = Path.Combine(_dir, "world.db");
        await using var h = await StartAsync(o => o with { DatabasePath = db, SaveInterval = TimeSpan.FromSeconds(10) });
        await using var p = await h.EnterAsync("hero");
        Assert.Equal(1u, (await Step(p, Cell(20), Cell(20), 0, 2)).byStep);
        h.Run(9000);
        // Reads the file through a second store while the world is running, so it sees what has
        // been written and not what the world holds in memory. It gives null when hero has no row
        // yet.
        uint? Stored()
        {
            using var peek = new WorldStore(db);
            return peek.LoadCharacters().SingleOrDefault(c => c.Account == "hero")?.Y;
        }

        // At 9 seconds the 10 second interval has not passed, so the file may hold the old row or
        // none; the next 1100 ms take the world past it.
        Assert.NotEqual(Cell(22), Stored());
        h.Run(1100);
        Assert.Equal(Cell(22), Stored());
    }

    /// <summary>
    /// The id comes from the account's first letter, 1097 for "anna" and 1098 for "bert", so
    /// accounts saved together need different first letters or their rows collide.
    /// </summary>
    private static CharacterRecord Record(string account, uint x, int items) => new()
    {
        // a character's id is its own: the store keys its rows by it
        Id = 1000u + account[0], Account = account, Name = account, Career = 1, MapId = 1001, X = x, Y = 1025, Hp = 500,
        Package = Enumerable.Range(0, items).Select(i => new PackageItem { ThisId = (uint)i + 1, ItemId = 10001, Count = 1, Slot = i }).ToList(),
    };

    [Fact]
    public void A_save_aborted_in_the_middle_of_its_transaction_keeps_every_character_as_it_was()
    {
        var db = Path.Combine(_dir, "world.db");
        using (var store = new WorldStore(db))
        {
            store.SaveCharacters([Record("anna", 1025, 1), Record("bert", 1025, 1)]);
            // Index 1 is the second row, so the failure comes when the save is already under way.
            // Without a rollback anna could come back with X 3025 and five items.
            store.BeforeRow = i => { if (i == 1) throw new InvalidOperationException("killed mid-write"); };
            Assert.Throws<InvalidOperationException>(() => store.SaveCharacters([Record("anna", 3025, 5), Record("bert", 3025, 5)]));
        }

        // Opened only after the first store is closed, so the check reads what reached the file.
        using var reopened = new WorldStore(db);
        var kept = reopened.LoadCharacters().OrderBy(c => c.Account, StringComparer.Ordinal).ToList();
        Assert.Equal(["anna", "bert"], kept.Select(c => c.Account));
        Assert.All(kept, c => Assert.Equal((1025u, 1), (c.X, c.Package.Count)));
    }

    [Fact]
    public async Task A_flooding_client_is_disconnected_with_a_log_line_and_the_world_ticks_on_for_the_others()
    {
        await using var h = await StartAsync(o => o with { MaxMessagesPerSecond = 50 });
        await using var anna = await h.EnterAsync("anna");
        await using var flood = await h.EnterAsync("flood");
        // 120 empty frames go out in one write, well over the 50 allowed, so the limit is passed
        // whatever the pace of the test machine.
        var burst = Enumerable.Range(0, 120).SelectMany(_ => Login.WireClient.Frame(2, 1, [])).ToArray();
        await flood.Wire.SendBytesAsync(burst);
        Assert.True(await flood.Wire.ClosedAsync());
        Assert.Equal(1, h.Log.Count("messages a second; disconnecting"));
        Assert.Equal(flood.TempId, (await anna.Until<stRemoveUserMapScreenUserCmd>()).dwUserTempID);
        // The tick count and anna's step show that dropping one client neither stops the world nor
        // harms another session.
        var before = h.World.Ticks;
        h.Run(1000);
        Assert.Equal(before + 10, h.World.Ticks);
        Assert.Equal(1u, (await Step(anna, Cell(20), Cell(20), 1, 0)).byStep);
    }
}
