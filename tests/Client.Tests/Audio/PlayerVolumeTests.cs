/*
 * Checks how the player's 0 to 100 levels for music, sound and voice combine with the configured
 * decibels of the mixer groups. A level acts as an amplitude ratio, so 20·log10(level/100) is
 * added to the group's configured value, and ducking or silencing has to keep that offset. The
 * first theory plays small scripts of steps against an AudioWorld; the others follow levels
 * through the kept settings, from their arrival in the data repository to the command sent by
 * Save. The repository and the event dispatcher are static, so tests that touch them restore them
 * in a finally block.
 */
using System.Globalization;
using Client.Tests.Core;
using Realm.Engine.Scene;

namespace Client.Tests.Audio;

/// <summary>The settings panel's levels laid over the configured decibel values of the content's rows.</summary>
[Collection(CoreCollection.Name)]
public sealed class PlayerVolumeTests : IDisposable
{
    /// <summary>
    /// Built afresh for each test case, since xUnit constructs the class once per case.
    /// </summary>
    private readonly AudioWorld w;

    public PlayerVolumeTests(CoreFixture fx)
    {
        w = new AudioWorld(fx);
        w.Sound("dialog/npc_hello", 1.0);
        new SceneObject(w.Host.Engine, "listener").AddComponent<Realm.Engine.Audio.AudioListener>();
        w.Raise("audio.play.sound", "0"); // reads the volume rows
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Half amplitude is about -6.02 dB.
    /// </summary>
    private static readonly float Half = 20 * MathF.Log10(0.5f);

    /// <summary>
    /// Steps are separated by "|" and their arguments by ":"; expectations are "group=terms"
    /// separated by ";", with terms added by "+". So "music:50" with "BGM=-4+half" expects -4 -
    /// 6.02 = -10.02 dB. Level 0 has no finite logarithm, so its rows expect the floor of -80.
    /// Level 150 counts as 100.
    /// </summary>
    [Theory]
    [InlineData("music:50|music:100", "BGM=-4")]
    [InlineData("music:50", "BGM=-4+half")]
    [InlineData("music:0", "BGM=-80")]
    [InlineData("music:50|music:150", "BGM=-4")]
    // a dialog ducks from the player's level and gives the player's level back, not the configured one
    [InlineData("music:50|dialog", "BGM=-20+half")]
    [InlineData("music:50|dialog|run:1.5", "BGM=-4+half")]
    [InlineData("dialog|music:50", "BGM=-20+half")]
    [InlineData("dialog|music:50|run:1.5", "BGM=-4+half")]
    [InlineData("music:50|record:start", "BGM=-30+half")]
    [InlineData("music:50|record:start|record:stop", "BGM=-4+half")]
    // a silenced music stays silent; un-silencing gives the level set meanwhile
    [InlineData("silence:BGM:on|music:50", "BGM=-80")]
    [InlineData("silence:BGM:on|music:50|silence:BGM:off", "BGM=-4+half")]
    [InlineData("sound:50", "SoundEffect=half;SceneObject_Skill=half")]
    [InlineData("silence:SoundEffect:on|sound:50", "SoundEffect=-80;SceneObject_Skill=half")]
    [InlineData("voice:50", "Dialog_UI=half")]
    [InlineData("voice:50|dialog", "Dialog_UI=half;BGM=-20")]
    [InlineData("voice:0|dialog", "Dialog_UI=-80")]
    public void Levels_lay_over_the_configured_values(string steps, string expected)
    {
        // Steps run strictly in order, which is what tells "music:50|dialog" from
        // "dialog|music:50": the level must hold whether it is set before or during the ducking.
        foreach (var step in steps.Split('|'))
        {
            var p = step.Split(':');
            switch (p[0])
            {
                case "music": tq.audio.VolumeSettings.Set("music", int.Parse(p[1], CultureInfo.InvariantCulture)); break;
                case "sound": tq.audio.VolumeSettings.Set("sound", int.Parse(p[1], CultureInfo.InvariantCulture)); break;
                case "voice": tq.audio.VolumeSettings.Set("voice", int.Parse(p[1], CultureInfo.InvariantCulture)); break;
                // The clip lasts 1.0 s, so a following "run:1.5" goes past its end and the music
                // level comes back; without a run the ducked level is still in force.
                case "dialog": w.Raise("audio.play.dialog", "dialog/npc_hello"); break;
                case "silence": w.Raise("audio.silence.lua", p[1], p[2] == "on"); break;
                case "record": w.Raise(p[1] == "start" ? "audio.start.record" : "audio.stop.record"); break;
                case "run": w.Run(double.Parse(p[1], CultureInfo.InvariantCulture)); break;
                // A misspelt step fails the case rather than being skipped.
                default: throw new ArgumentException(step);
            }
        }
        foreach (var pair in expected.Split(';'))
        {
            var group = pair.Split('=')[0];
            var text = pair.Split('=')[1];
            // "-20+half" sums to -20 - 6.02 = -26.02; a lone "half" is -6.02 on a group configured
            // at 0.
            var db = text.Split('+').Sum(t => t == "half" ? Half : float.Parse(t, CultureInfo.InvariantCulture));
            Assert.True(Math.Abs(w.Db(group) - db) < 1e-3, $"{group}: {w.Db(group)} after {steps}, expected {db}");
        }
    }

    [Fact]
    public void Kept_settings_set_the_levels_when_they_arrive_and_a_save_sends_the_change()
    {
        var sent = new List<object?>();
        // The listener's id is kept because removal needs it along with the event name.
        var id = EventDispatcher.AddEventListener("server.send.cmd", a => sent.Add(a?[0]));
        try
        {
            // an account without kept settings: the defaults (music 40, sound 70) apply and are sent back
            var setting = new tq.game.model.SystemSetting(new ProtoCmd.stSystemSettingsUserCmd());
            // Assigning the property is what applies the levels. Music 40 gives -4 - 7.96 = -11.96
            // dB on BGM, and sound 70 gives 0 - 3.10 dB on SoundEffect.
            tq.game.DataRepository.Instance.systemSetting = setting;
            Assert.True(Math.Abs(w.Db("BGM") - (-4 + 20 * MathF.Log10(0.4f))) < 1e-3);
            Assert.True(Math.Abs(w.Db("SoundEffect") - 20 * MathF.Log10(0.7f)) < 1e-3);
            Assert.Equal(40, tq.audio.VolumeSettings.Get("music"));

            // Drops what the arrival of the settings sent, so the next check sees only what Set
            // does.
            sent.Clear();
            tq.audio.VolumeSettings.Set("music", 90);
            Assert.Empty(sent); // a drag step sends nothing
            Assert.True(tq.audio.VolumeSettings.Save());
            // Exactly one command may leave per save; Single fails on none or on two.
            var cmd = Assert.IsType<ProtoCmd.stSystemSettingsUserCmd>(Assert.Single(sent));

            // the next run reads back what was sent
            var again = new tq.game.model.SystemSetting(new ProtoCmd.stSystemSettingsUserCmd { data = cmd.data, size = cmd.size });
            // Reads the level from a fresh SystemSetting built only from the sent data and size,
            // which proves the round trip through the serialized form.
            Assert.Equal(90, again.systemConfig.autoFightCfg.music);
        }
        finally
        {
            // Listener and settings outlive this test object, so leaving them would let later
            // tests send into this list or start from these levels.
            EventDispatcher.RemoveEventListener("server.send.cmd", id);
            tq.game.DataRepository.Instance.systemSetting = null;
        }
    }

    [Theory]
    // kind, its mixer group, the group's configured decibels
    [InlineData("music", "BGM", -4f)]
    [InlineData("sound", "SoundEffect", 0f)]
    [InlineData("voice", "Dialog_UI", 0f)]
    public void Each_level_is_kept_with_the_settings_and_comes_back_with_them(string kind, string group, float configured)
    {
        var sent = new List<object?>();
        var id = EventDispatcher.AddEventListener("server.send.cmd", a => sent.Add(a?[0]));
        try
        {
            tq.game.DataRepository.Instance.systemSetting = new tq.game.model.SystemSetting(new ProtoCmd.stSystemSettingsUserCmd());
            tq.audio.VolumeSettings.Set(kind, 30);
            // Cleared after Set, so that the single command checked below can only come from Save.
            sent.Clear();
            Assert.True(tq.audio.VolumeSettings.Save());
            var cmd = Assert.IsType<ProtoCmd.stSystemSettingsUserCmd>(Assert.Single(sent));

            // another level in between, then the next run's settings arrive with what was sent
            tq.audio.VolumeSettings.Set(kind, 100);
            // The level was moved to 100 just before, so reading 30 afterwards proves the arriving
            // settings applied it. For music the group then stands at -4 - 10.46 = -14.46 dB.
            tq.game.DataRepository.Instance.systemSetting = new tq.game.model.SystemSetting(new ProtoCmd.stSystemSettingsUserCmd { data = cmd.data, size = cmd.size });
            Assert.Equal(30, tq.audio.VolumeSettings.Get(kind));
            Assert.True(Math.Abs(w.Db(group) - (configured + 20 * MathF.Log10(0.3f))) < 1e-3, $"{group}: {w.Db(group)}");
        }
        finally
        {
            EventDispatcher.RemoveEventListener("server.send.cmd", id);
            tq.game.DataRepository.Instance.systemSetting = null;
        }
    }

    /// <summary>
    /// "bgm" is close to the mixer group's name but is not a kind. Setting 0 makes a wrong match
    /// visible, as it would pull BGM down to -80.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bgm")]
    public void Unknown_kinds_change_nothing(string? kind)
    {
        var before = w.Db("BGM");
        tq.audio.VolumeSettings.Set(kind, 0);
        Assert.Equal(before, w.Db("BGM"));
        Assert.Equal(0, tq.audio.VolumeSettings.Get(kind));
    }
}
