/*
 * Drives AudioManager through the game's named events and checks what is heard: mixer levels in
 * decibels, the voices playing, and the manager's counts of sources and voices. AudioWorld
 * supplies sounds, table rows and a clock the tests control; Raise sends an event, and Frame or
 * Run moves time on, after which the voices can be inspected. Volume rows are read when a handler
 * runs, so tests that depend on them first raise an event such as audio.silence. The constructor
 * adds a listener and a dialog clip that several tests rely on.
 */
using System.Globalization;
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Client.Tests.Audio;

[Collection(CoreCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioWorld w;

    public AudioManagerTests(CoreFixture fx)
    {
        w = new AudioWorld(fx);
        // One second long, so a step of run:1.5 outlasts it and shows the state after the dialog
        // has ended.
        w.Sound("dialog/npc_hello", 1.0);
        new SceneObject(w.Host.Engine, "listener").AddComponent<AudioListener>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Plays a small script: steps are split by a bar and their arguments by a colon. For example,
    /// set:UI:-3|dialog|run:1.5 sets UI to -3 dB, starts the dialog voice and lets 1.5 seconds of
    /// game time pass. An unknown step throws, so a mistyped case cannot pass unnoticed.
    /// </summary>
    private void Do(string steps)
    {
        foreach (var step in steps.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(':');
            switch (p[0])
            {
                case "set": w.Raise("CHANGE_MIXER_VOLUME", p[1], double.Parse(p[2], CultureInfo.InvariantCulture)); break;
                case "silence": w.Raise("audio.silence.lua", p[1], p[2] == "on"); break;
                case "dialog": w.Raise("audio.play.dialog", "dialog/npc_hello"); break;
                case "stopdialog": w.Raise("audio.stop.dialog"); break;
                case "record": w.Raise(p[1] == "start" ? "audio.start.record" : "audio.stop.record"); break;
                case "run": w.Run(double.Parse(p[1], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The figures come from the volume rows: music is -4 dB normally, -20 under a dialog and -30
    /// while recording, and -80 stands for silence. Reading the rows does not itself move BGM,
    /// which is why the last case still finds 0; ending a dialog or a recording is what sets it to
    /// -4. A group's own value survives: UI set to -3 goes back to -3 after the dialog, not to 0.
    /// </summary>
    [Theory]
    // a dialog voice ducks the music and raises "UI"; when it ends both come back
    [InlineData("dialog", "BGM=-20;UI=20;Dialog_UI=0")]
    [InlineData("dialog|run:1.5", "BGM=-4;UI=0")]
    [InlineData("set:UI:-3|dialog|run:1.5", "UI=-3")]
    [InlineData("dialog|stopdialog", "BGM=-4;UI=0")]
    // music the scripts silenced stays silent through a dialog, and after it
    [InlineData("silence:BGM:on|dialog", "BGM=-80")]
    [InlineData("silence:BGM:on|dialog|run:1.5", "BGM=-80")]
    // un-silencing gives a group its own value back, not the music's
    [InlineData("set:SoundEffect:-6|silence:SoundEffect:on", "SoundEffect=-80")]
    [InlineData("set:SoundEffect:-6|silence:SoundEffect:on|silence:SoundEffect:off", "SoundEffect=-6")]
    [InlineData("silence:SceneObject_Skill:on|silence:SceneObject_Skill:off", "SceneObject_Skill=0")]
    [InlineData("set:BGM:-9|silence:BGM:on|silence:BGM:off", "BGM=-9")]
    // recording lowers the music, and respects a silenced music
    [InlineData("record:start", "BGM=-30")]
    [InlineData("record:start|record:stop", "BGM=-4")]
    [InlineData("silence:BGM:on|record:start", "BGM=-80")]
    [InlineData("silence:BGM:on|record:start|record:stop", "BGM=-80")]
    // a name that is no group changes nothing
    [InlineData("set:NoSuchGroup:-10", "BGM=0;SoundEffect=0")]
    public void Group_volumes_in_decibels(string steps, string expected)
    {
        w.Raise("audio.play.sound", "0"); // reads the volume rows, plays nothing
        Do(steps);
        foreach (var pair in expected.Split(';'))
        {
            var (group, db) = (pair.Split('=')[0], float.Parse(pair.Split('=')[1], CultureInfo.InvariantCulture));
            Assert.True(Math.Abs(w.Db(group) - db) < 1e-4, $"{group}: {w.Db(group)} after {steps}, expected {db}");
        }
    }

    /// <summary>
    /// Each case names the rows to remove and the six values expected after one read. The defaults,
    /// in the same order, are 0.4, 0.1, 0, 0.7, 1 and -40. Removing the dialog music and skill
    /// rows, for instance, leaves 0.1 and 0.7 in their places while the other four values come from
    /// the table.
    /// </summary>
    public static TheoryData<string, float[]> MissingRows => new()
    {
        // rows left out; then the music, dialog music, recording music, skill, dialog and environment values read
        { "", [-4, -20, -30, 0, 0, -10] },
        // without the music row none is read
        { "bgMusicVolume", [0.4f, 0.1f, 0, 0.7f, 1, -40] },
        { "dialogBgMusicVolume,skillSoundVolum", [-4, 0.1f, -30, 0.7f, 0, -10] },
        { "recordBgMusicVolume,dialogVolum,environmentSoundsVolum", [-4, -20, 0, 0, 1, -40] },
    };

    [Theory]
    [MemberData(nameof(MissingRows))]
    public void A_missing_volume_row_leaves_its_default_and_the_music_row_gates_the_rest(string missing, float[] expected)
    {
        var rows = new Dictionary<string, string>(w.Tables.Basic);
        foreach (var id in missing.Split(',', StringSplitOptions.RemoveEmptyEntries)) w.Tables.Basic.Remove(id);
        w.Raise("audio.silence");
        var m = w.Manager;
        Assert.Equal(expected, new[] { m.m_musicNum, m.m_dialogMusicNum, m.m_recordBgMusicVolume, m.m_skillSoundNum, m.m_dialogNum, m.m_environmemtNum });
        // the rows are read once; without the music row the next handler tries again
        foreach (var (k, v) in rows) w.Tables.Basic[k] = v;
        w.Raise("audio.silence");
        // With the music row back, a manager that had skipped the whole read now gets -4 and -20.
        // In the other cases the first read was final: a dialog music value left at 0.1 stays
        // there although its row is present again.
        Assert.Equal(missing.Split(',')[0] == "bgMusicVolume" ? -4 : expected[0], m.m_musicNum);
        Assert.Equal(missing.Split(',')[0] == "bgMusicVolume" ? -20 : expected[1], m.m_dialogMusicNum);
    }

    [Fact]
    public void Without_the_cap_row_no_other_players_skill_sound_plays_but_the_main_players_do()
    {
        // Without this row the cap is 0, so a sound flagged false, for another player, is dropped;
        // the true flag of the main player bypasses the cap.
        w.Tables.Basic.Remove("otherPlayerMaxVoiceNum");
        w.Sound("skill/skill_fire", 1.0);
        var row = new SkillSoundRow("skill/skill_fire", 30);
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, new TestRole(new SceneObject(w.Host.Engine, "other")), false);
        w.Frame();
        Assert.Empty(w.Playing);
        Assert.Equal(0, w.Manager.GetRoleMaxVocie());
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, new TestRole(new SceneObject(w.Host.Engine, "me")), true);
        w.Frame();
        Assert.Single(w.Playing);
    }

    [Theory]
    // a low-memory device keeps no flat sound or dialog voice: each play loads its bundle again
    [InlineData(false, "audio.play.sound", "ui/ui_click", 1)]
    [InlineData(true, "audio.play.sound", "ui/ui_click", 2)]
    [InlineData(false, "audio.play.dialog", "dialog/npc_hello", 1)]
    [InlineData(true, "audio.play.dialog", "dialog/npc_hello", 2)]
    public void Flat_sounds_are_kept_unless_the_device_is_short_of_memory(bool lowMemory, string evt, string sound, int loads)
    {
        w.Sound("ui/ui_click", 0.25);
        // The flag is static, so the finally block restores it even when a play throws; otherwise
        // later tests would run with the wrong memory setting.
        var was = tq.AppConfig.isLowMemroy;
        tq.AppConfig.isLowMemroy = lowMemory;
        try
        {
            w.Raise(evt, sound);
            // 1.5 seconds outlast both the 0.25 second click and the one second dialog, so the
            // second play starts after the first has ended and leaves a single voice.
            w.Run(1.5);
            w.Raise(evt, sound);
            w.Frame();
        }
        finally
        {
            tq.AppConfig.isLowMemroy = was;
        }
        Assert.Equal(loads, w.Assets.Loads.Count(l => l.StartsWith("sound/" + sound + ".ab:", StringComparison.Ordinal)));
        Assert.Single(w.Playing);
    }

    [Fact]
    public void A_map_without_environment_sounds_plays_none_and_leaves_the_environment_group()
    {
        w.Assets.Clips["sound/env/env_wind.ab:env_wind"] = AudioClip.Create("env_wind", 1, 8000, new float[8000]);
        // The only row sits under environment 0 and the test gives map 1003 no entry, so a lookup
        // that falls back to 0 must not pick this row up. SE keeping -3 also shows that the
        // environment volume was not applied.
        w.Tables.Env.Add((0, new AudioEnvRow("env_wind", "sound/env/env_wind.ab", "Environment", 40, 0, 0, 0, 0, 1, 1)));
        w.Raise("audio.silence");
        w.Raise("CHANGE_MIXER_VOLUME", "SE", -3.0);
        w.Raise("PLAY_Environment", 1003u); // the map's row names no environment
        w.Frame();
        Assert.Empty(w.Playing);
        Assert.Equal(-3f, w.Db("SE"));
    }

    [Fact]
    public void Volume_changes_before_the_mixer_wait_for_it_and_the_first_of_a_name_wins()
    {
        AudioManager.DisposeClass();
        // Must be set before Start so the manager comes up with its mixer still loading. The
        // queued BGM changes are -12 and then -3; on release -12 is applied and the later -3 is
        // ignored. Once the mixer is there a change takes effect directly, so the last event
        // brings -3.
        w.Assets.HoldMixer = true;
        w.Start();
        w.Raise("CHANGE_MIXER_VOLUME", "BGM", -12.0);
        w.Raise("CHANGE_MIXER_VOLUME", "BGM", -3.0);
        w.Raise("CHANGE_MIXER_VOLUME", "UI", -7.0);
        Assert.Null(w.Manager.Mixer);
        w.Assets.ReleaseMixer();
        Assert.Equal(-12f, w.Db("BGM"));
        Assert.Equal(-7f, w.Db("UI"));
        w.Raise("CHANGE_MIXER_VOLUME", "BGM", -3.0);
        Assert.Equal(-3f, w.Db("BGM"));
    }

    public static TheoryData<string, string, bool, float> Kinds => new()
    {
        // kind, clip, looping, gain: SoundEffect at 0 dB
        { "2d", "ui_click", false, 1f },
        // -6 dB on SoundEffect halves it
        { "2d-6", "ui_click", false, AudioMixer.DbToGain(-6) },
        // a skill sound 5 m away with a 10 m reach: the straight roll-off halves it
        { "3d", "skill_fire", false, 0.5f },
        // the environment loop, flat, through "Environment" under "SE" at the row's -10 dB
        { "loop", "env_wind", true, AudioMixer.DbToGain(-10) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Sounds_play_through_their_groups_at_their_gain(string kind, string clip, bool loop, float gain)
    {
        w.Sound("ui/ui_click", 0.5);
        w.Sound("skill/skill_fire", 0.5);
        w.Assets.Clips["sound/env/env_wind.ab:env_wind"] = AudioClip.Create("env_wind", 1, 8000, new float[8000]);
        // The environment is found in two steps: map 1003 leads to environment 7, and the row is
        // filed under 7.
        w.Tables.Maps[1003] = 7;
        w.Tables.Env.Add((7, new AudioEnvRow("env_wind", "sound/env/env_wind.ab", "Environment", 40, 0, 0, 0, 0, 1, 1)));
        var role = new SceneObject(w.Host.Engine, "hero");
        // Five units from the listener, which was never moved, against the reach of 10 in the
        // skill row gives 1 - 5/10 = 0.5.
        role.Transform.Position = new Vector3(0, 0, 5);
        switch (kind)
        {
            case "2d": w.Raise("audio.play.sound", "ui/ui_click"); break;
            case "2d-6": w.Raise("CHANGE_MIXER_VOLUME", "SoundEffect", -6.0); w.Raise("audio.play.sound", "ui/ui_click"); break;
            case "3d": w.Raise("audio.silence"); w.Raise("PLAY_ROLE_SKILL_SOUND", new SkillSoundRow("skill/skill_fire", 10), new TestRole(role), true); break;
            case "loop": w.Raise("audio.silence"); w.Raise("PLAY_Environment", 1003u); break; // the map's music reads the rows first
        }
        w.Frame();
        var v = Assert.Single(w.Playing);
        Assert.Equal(clip, v.Clip.Name);
        Assert.Equal(loop, v.Loop);
        Assert.Equal(gain, v.Gain, 3);
        // Two seconds outlast the half-second one-shots, which must be gone, and also the
        // one-second environment clip, which must still play because it loops.
        w.Run(2);
        Assert.Equal(loop ? 1 : 0, w.Playing.Count);
    }

    [Theory]
    // other players' sounds under a cap of 2; some of their actors are destroyed while the sound plays
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Other_player_cap_holds_when_actors_go_mid_sound(int destroyed)
    {
        w.Sound("skill/skill_fire", 1.0);
        var row = new SkillSoundRow("skill/skill_fire", 30);
        var roles = Enumerable.Range(0, 4).Select(i => new TestRole(new SceneObject(w.Host.Engine, "other" + i))).ToArray();
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, roles[0], false);
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, roles[1], false);
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, roles[2], false); // over the cap: dropped
        // and dropped without making anything: most skill moments of other players in a crowd stop here
        var over = new object?[] { row, roles[3], false };
        // The argument array is built beforehand, boxing included, so the window measures only the
        // dispatch and the manager's refusal.
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEvent("PLAY_ROLE_SKILL_SOUND", over);
        AllocationWindow.AssertNone(before);
        w.Frame();
        Assert.Equal(2, w.Manager.GetSceneObjectVocie(1));
        Assert.Equal(2, w.Playing.Count);
        // The destroyed actors own the two playing sounds. Their voices must still be given back
        // when the sound ends, or the count would stay up and roles 2 and 3 would be refused
        // afterwards.
        for (var i = 0; i < destroyed; i++) w.Host.Engine.DestroyImmediate(roles[i].gameObject!);
        w.Run(1.5);
        Assert.Equal(0, w.Manager.GetSceneObjectVocie(1));
        Assert.Equal(0, w.Manager.PlayingSkillSounds);
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, roles[2], false);
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, roles[3], false);
        w.Frame();
        Assert.Equal(2, w.Playing.Count);
        // the main player is never counted
        w.Raise("PLAY_ROLE_SKILL_SOUND", row, new TestRole(new SceneObject(w.Host.Engine, "me")), true);
        w.Frame();
        Assert.Equal(3, w.Playing.Count);
        Assert.Equal(2, w.Manager.GetSceneObjectVocie(1));
    }

    [Fact]
    public void Handing_back_a_skill_sound_stops_it_once()
    {
        w.Sound("skill/skill_fire", 1.0);
        var role = new TestRole(new SceneObject(w.Host.Engine, "other"));
        w.Raise("PLAY_ROLE_SKILL_SOUND", new SkillSoundRow("skill/skill_fire", 30), role, false);
        w.Frame();
        var source = role.Skill3dSound;
        Assert.NotNull(source);
        w.Raise("ONPOOL_ROLE_SKILL_SOUND", source);
        w.Frame();
        Assert.Empty(w.Playing);
        Assert.Equal(0, w.Manager.GetSceneObjectVocie(1));
        // The second return of the same source must leave the free count alone; a source pooled
        // twice could be given to two sounds at once.
        var free = w.Manager.FreeSources;
        w.Raise("ONPOOL_ROLE_SKILL_SOUND", source); // already back: nothing
        Assert.Equal(free, w.Manager.FreeSources);
    }

    [Theory]
    [InlineData("a", "bg_a")]
    [InlineData("a,b", "bg_a,bg_b")]
    [InlineData("a,b,a", "bg_a,bg_b,bg_a")]
    [InlineData("a,a", "bg_a")]                 // the same map's music does not restart
    [InlineData("a,missing", "bg_a")]           // music that does not arrive leaves the current one
    [InlineData("a,,b", "bg_a,bg_b")]
    public void Music_follows_the_map(string maps, string started)
    {
        w.Sound("music/bg_a", 3);
        w.Sound("music/bg_b", 3);
        Realm.Boot.ClientComposition.Audio(ClientRuntime.Current.Script);
        // An empty entry raises the event with an empty name: in a,,b it starts nothing, and b
        // then replaces a as usual.
        foreach (var m in maps.Split(','))
        {
            w.Raise("audio.play.bg", m.Length == 0 ? "" : "music/bg_" + m, true);
            w.Frame();
        }
        var starts = w.Host.AudioRecorder.Events.Where(e => e.Kind == AudioEventKind.Start && e.Source == "BGMusic").Select(e => e.Clip);
        Assert.Equal(started, string.Join(",", starts));
        var playing = Assert.Single(w.Playing);
        Assert.True(playing.Loop);
        Assert.Equal(started.Split(',')[^1], playing.Clip.Name);
        Assert.Equal("music/" + playing.Clip.Name, GameLuaInterface.CurrentBgMusicFileName); // what the scripts read
        Assert.Equal(AudioMixer.DbToGain(0), playing.Gain, 3); // BGM untouched until the rows set it
    }

    [Fact]
    public void Source_pool_is_stable_under_load()
    {
        // 64 one-shots a second, 10 environment loops, 60 s of game time
        w.Sound("ui/ui_click", 0.25);
        w.Tables.Maps[1001] = 3;
        for (var i = 0; i < 10; i++)
        {
            var name = "env_" + i;
            w.Assets.Clips["sound/env/" + name + ".ab:" + name] = AudioClip.Create(name, 1, 8000, new float[4000]);
            w.Tables.Env.Add((3, new AudioEnvRow(name, "sound/env/" + name + ".ab", "Environment", 30, i, 0, 0, 1, 1, 1)));
        }
        w.Raise("PLAY_Environment", 1001u);
        var created = new List<int>();
        double owed = 0;
        // 1800 frames at 30 a second make 60 seconds. Each frame adds 64/30, about 2.13 clicks, so
        // a frame plays two or sometimes three and the fraction is carried over. The count is
        // sampled every 300 frames, which gives six samples.
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            owed += 64.0 / 30;
            for (; owed >= 1; owed--) w.Raise("audio.play.sound", "ui/ui_click");
            w.Frame();
            if (frame % 300 == 299) created.Add(w.Manager.CreatedSources);
        }
        Assert.Equal(10, w.Manager.PlayingEnvironmentSounds);
        // after the first seconds every source is a reused one
        Assert.All(created.Skip(1), c => Assert.Equal(created[0], c));
        // Ten loops plus 64 clicks a second times 0.25 seconds, which is 16 at once, make 26; the
        // range leaves room for 8 more.
        Assert.InRange(created[0], 10 + 16, 10 + 16 + 8);
    }

    /// <summary>
    /// The second and third cases open with a RIFF or OggS signature but end early, so a familiar
    /// signature alone must not be enough to play them.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a sound", "hello"u8.ToArray() },
        { "cut WAV", "RIFF\x24\0\0\0WAVEfmt "u8.ToArray() },
        { "cut OGG", "OggS\0\x02"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Sounds_that_do_not_decode_play_nothing_and_say_why(string what, byte[] bytes)
    {
        foreach (var name in new[] { "ui/bad", "music/bad", "dialog/bad" })
        {
            var asset = name[(name.IndexOf('/') + 1)..];
            w.Assets.Clips["sound/" + name + ".ab:" + asset] = new AudioClip(asset, bytes);
        }
        // Earlier output is cleared first, so the count of three below covers only the three bad
        // sounds, one line for each.
        w.Fx.Lines();
        w.Fx.Echoes.Clear();
        w.Raise("audio.play.sound", "ui/bad");
        w.Raise("audio.play.bg", "music/bad");
        w.Raise("audio.play.dialog", "dialog/bad");
        w.Frame();
        Assert.Empty(w.Playing);
        Assert.Null(w.Manager.CurrentBgMusicFileName);
        var lines = w.Fx.Lines().Where(l => l.Contains("does not decode", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 3, what + ": " + string.Join(" / ", lines));
        Assert.Contains(lines, l => l.Contains("'music/bad'", StringComparison.Ordinal));
    }
}
