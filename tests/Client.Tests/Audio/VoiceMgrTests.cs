/*
 * Drives VoiceMgr through the events the scripts raise, with WAV files standing for the microphone
 * and a folder standing for the voice service. A recording goes from start to stop, is put in the
 * store and is reported by an upload event carrying its id; another client then plays that id
 * through the engine. Every event of interest is collected in heard with its driven time, and the
 * tests assert on that list after running enough frames. Clients of one test share the same store
 * folder, which is how a message passes between them.
 */
using System.Text;
using Client.Tests.Core;
using Realm.Engine.Scene;

namespace Client.Tests.Audio;

[Collection(CoreCollection.Name)]
public sealed class VoiceMgrTests : IDisposable
{
    private readonly AudioWorld w;
    /// <summary>
    /// Unique to each test, so messages of one test are unknown to the others; the folder is not
    /// created here.
    /// </summary>
    private readonly string store;
    /// <summary>
    /// At is the driven clock in milliseconds, which makes intervals between events exact to a
    /// frame.
    /// </summary>
    private readonly List<(string Name, object?[] Args, double At)> heard = new();

    public VoiceMgrTests(CoreFixture fx)
    {
        // The audio manager is not started, as voice messages are recorded and played by VoiceMgr
        // and its SDK; the world supplies the engine, clock and timers.
        w = new AudioWorld(fx, start: false);
        store = Path.Combine(fx.Root, "voice-service-" + Guid.NewGuid().ToString("N"));
        foreach (var e in new[] { "record_upload_success", "record_upload_fail", "parse_sound_return_url", "record_sound_fail",
                     "on_record_volume", "play_record_complete", "show_voloume_ui" })
            EventDispatcher.AddEventListener(e, a => heard.Add((e, a ?? [], fx.Clock.Ms)));
        new SceneObject(w.Host.Engine, "listener").AddComponent<Realm.Engine.Audio.AudioListener>();
    }

    /// <summary>
    /// The voice manager goes first, while the engine its SDK plays through still exists.
    /// </summary>
    public void Dispose()
    {
        VoiceMgr.DisposeClass();
        w.Dispose();
    }

    /// <summary>A 16-bit mono WAV of a tone lasting <paramref name="seconds"/>.</summary>
    private string Wav(double seconds)
    {
        const int rate = 22050;
        var n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        // The writer leaves the stream open, and closing it flushes everything before ToArray
        // reads the bytes.
        using (var bw = new BinaryWriter(ms, Encoding.ASCII, true))
        {
            // The RIFF size is the data size plus the 36 header bytes that follow that field. For
            // 3 s there are 66150 samples, so 132300 data bytes and a RIFF size of 132336.
            bw.Write("RIFF"u8); bw.Write(36 + n * 2); bw.Write("WAVE"u8);
            bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
            bw.Write("data"u8); bw.Write(n * 2);
            for (var i = 0; i < n; i++) bw.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000));
        }
        var path = Path.Combine(w.Fx.Root, "speech-" + seconds + ".wav");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>
    /// Builds a client with voice switched on. A null path means no capture device, which suits
    /// clients that only play.
    /// </summary>
    private VoiceMgr Client(string? wav)
    {
        var sdk = new LocalVoiceSdk(() => wav is null ? null : new WavVoiceCapture(wav), new FolderVoiceStore(store), () => w.Host.Engine);
        var m = new VoiceMgr(sdk);
        m.SetIsUseAudioRec(true);
        return m;
    }

    /// <summary>
    /// Throws when the event was never heard, so reading its arguments also asserts that it came.
    /// </summary>
    private (string Name, object?[] Args) Last(string name) => heard.Where(h => h.Name == name).Select(h => (h.Name, h.Args)).Last();

    /// <summary>
    /// The length follows the time until stop, not the speech: 2 s spoken and stopped at 4 s keeps
    /// about 4000 ms. A 75 s tone stopped at 70 s keeps only 60000 ms.
    /// </summary>
    [Theory]
    // seconds spoken, seconds until the stop → what the scripts hear, and the length of the message kept
    [InlineData(3.0, 3.0, "record_upload_success", 3000u)]
    [InlineData(0.5, 0.5, "record_sound_fail", 0u)]        // too short: 4103
    [InlineData(75.0, 70.0, "record_upload_success", 60000u)] // the cap stops it at 60 s by itself
    [InlineData(2.0, 4.0, "record_upload_success", 4000u)]   // silence after the speech still counts
    public void Recording_uploads_or_says_why_not(double spoken, double stopAfter, string outcome, uint length)
    {
        var a = Client(Wav(spoken));
        w.Raise("start_record_sound");
        w.Run(stopAfter);
        w.Raise("stop_record_sound");
        // Six more frames, so that the result of the stop can be reported before it is looked up.
        w.Run(0.2);
        var (_, args) = Last(outcome);
        if (outcome == "record_sound_fail")
        {
            Assert.Equal(LocalVoiceSdk.TooShort, args[0]);
            Assert.DoesNotContain(heard, h => h.Name.StartsWith("record_upload", StringComparison.Ordinal));
            return;
        }
        // The tolerance of 40 ms is a little over one frame of 33.3 ms, the finest step at which
        // start and stop can fall.
        Assert.InRange((uint)args[1]!, length - 40, length + 40);
        var parsed = Last("parse_sound_return_url").Args;
        // The parse event carries the recognised text first, empty here, and the file id second;
        // the id has to match the uploaded one and the client's own LastFileId.
        Assert.Equal(args[0], parsed[1]);
        Assert.Equal("", parsed[0]);
        Assert.Equal(a.LastFileId, args[0]);
    }

    [Fact]
    public void The_level_comes_every_200_ms_while_recording()
    {
        Client(Wav(3));
        w.Raise("start_record_sound");
        w.Run(1.5);
        w.Raise("stop_record_sound");
        w.Run(1);
        var times = heard.Where(h => h.Name == "on_record_volume").Select(h => h.At).ToArray();
        Assert.True(times.Length > 3);
        // A 200 ms period seen on 33.3 ms frames falls after 6 frames (200 ms) or 7 (233.3 ms),
        // hence the range of 199 to 234.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 199.0, 234.0));
        // One second has run since the stop, so a last level older than 900 ms means that
        // reporting ended with the recording, give or take 100 ms.
        Assert.True(times[^1] <= w.Fx.Clock.Ms - 900, "the level went on after the recording");
        Assert.Contains(heard, h => h.Name == "on_record_volume" && (int)h.Args[0]! > 0);
    }

    [Fact]
    public void A_message_recorded_by_one_client_plays_at_another()
    {
        var a = Client(Wav(2.5));
        w.Raise("start_record_sound");
        w.Run(2.5);
        w.Raise("stop_record_sound");
        w.Run(0.2);
        var id = (string)Last("record_upload_success").Args[0]!;
        // The recording client is disposed before the second is made, so only the new one answers
        // the play event.
        a.Dispose();

        var b = Client(null);
        // The download file is left out of the snapshot on purpose: if an earlier test left one
        // behind, it still counts as added below.
        var before = Directory.GetFiles(b.GetVoicePath()).Where(f => !f.EndsWith("/ulxVoiceDownload", StringComparison.Ordinal)).ToHashSet();
        string[] Added() => Directory.GetFiles(b.GetVoicePath()).Where(f => !before.Contains(f)).Select(f => Path.GetFileName(f)).ToArray();
        w.Raise("play_record_url", id);
        // After 0.3 s the 2.5 s message is still playing; the later 2.5 s brings the total to 2.8
        // s, past its end.
        w.Run(0.3);
        Assert.True(b.IsPlaying);
        var voice = Assert.Single(w.Playing);
        Assert.Equal("VoicePlayer", voice.Source.SceneObject.Name);
        Assert.InRange(voice.Clip.Length, 2.45f, 2.55f);
        Assert.True(voice.Gain > 0.9f);
        w.Run(2.5);
        Assert.False(b.IsPlaying);
        // The second argument is the status, and 0 reports a complete playback.
        Assert.Equal([id, 0], Last("play_record_complete").Args);
        // one download file, replaced by each message played
        Assert.Equal(["ulxVoiceDownload"], Added());
        w.Raise("play_record_url", id);
        w.Run(0.3);
        Assert.True(b.IsPlaying);
        Assert.Equal(["ulxVoiceDownload"], Added());
    }

    /// <summary>
    /// An id whose stored bytes are no voice file gives Unreadable. An id that is absent, or that
    /// is a path and not an id, gives DownloadRefused. In each case the scripts still get
    /// play_record_complete, so they are not left waiting.
    /// </summary>
    [Theory]
    [InlineData("not a voice file")]
    [InlineData("unknown id")]
    [InlineData("../../escape")]
    public void A_message_that_cannot_play_tells_the_scripts(string kind)
    {
        var b = Client(null);
        var id = kind == "../../escape" ? kind : "0123456789abcdef01234567";
        if (kind == "not a voice file")
        {
            Directory.CreateDirectory(store);
            // Written straight into the folder because Put refuses such data, as
            // The_service_keeps_only_voice_files shows.
            File.WriteAllBytes(Path.Combine(store, id + ".silk"), "RIFF....WAVEfmt "u8.ToArray());
        }
        w.Raise("play_record_url", id);
        w.Run(0.3);
        Assert.False(b.IsPlaying);
        Assert.Empty(w.Playing);
        var args = Last("play_record_complete").Args;
        Assert.Equal(kind == "not a voice file" ? LocalVoiceSdk.Unreadable : LocalVoiceSdk.DownloadRefused, args[1]);
        Assert.False(File.Exists(Path.Combine(w.Fx.Root, "escape")));
    }

    [Fact]
    public void The_service_keeps_only_voice_files()
    {
        // A folder of its own that does not exist yet: the refusal must come before anything is
        // created on disk, and it gives a reason.
        var own = Path.Combine(store, Guid.NewGuid().ToString("N"));
        var s = new FolderVoiceStore(own);
        Assert.Null(s.Put("hello"u8.ToArray(), out var why));
        Assert.NotNull(why);
        Assert.False(Directory.Exists(own));
    }

    [Fact]
    public void Nothing_happens_while_voice_is_switched_off_and_cancel_uploads_nothing()
    {
        var a = Client(Wav(3));
        a.SetIsUseAudioRec(false);
        w.Raise("start_record_sound");
        w.Run(2);
        w.Raise("stop_record_sound");
        w.Run(0.2);
        // Switched off, start and stop raise nothing at all, not even a level or a failure.
        Assert.Empty(heard);
        a.SetIsUseAudioRec(true);
        w.Raise("start_record_sound");
        w.Run(2);
        w.Raise("cancel_record_sound");
        w.Run(0.2);
        // Only upload and parse events are ruled out, since level events may have come during the
        // 2 s before the cancel.
        Assert.DoesNotContain(heard, h => h.Name.StartsWith("record_upload", StringComparison.Ordinal) || h.Name == "parse_sound_return_url");
    }

    [Theory]
    // the platform, the app number, the test flag; then whether the service is signed in, in its test environment
    [InlineData(true, "1001", 1.0, true, true)]
    [InlineData(true, "1001", 0.5, true, false)]   // the flag is truncated
    [InlineData(true, "no-number", 1.0, false, false)]
    [InlineData(false, "1001", 1.0, false, false)] // a desktop sets nothing up
    public void The_voice_service_is_set_up_once_a_run_on_a_mobile_platform(bool mobile, string appId, double test, bool signedIn, bool testEnv)
    {
        // 5000 is a marker: a successful set-up raises the limit to 60000, so reading 5000
        // afterwards shows that the set-up left the SDK alone.
        var sdk = new LocalVoiceSdk(() => null, new FolderVoiceStore(store), () => w.Host.Engine) { MaxMessageLength = 5000 };
        var m = new VoiceMgr(sdk, mobile);
        w.Fx.Lines();
        w.Fx.Echoes.Clear();
        w.Raise("audio.init.ulx", appId, "s3cr3t-key", "player-7", test);
        Assert.Equal(signedIn ? "player-7" : "", sdk.SignedIn);
        Assert.Equal(testEnv, sdk.TestEnvironment);
        Assert.Equal(signedIn ? 60000 : 5000, sdk.MaxMessageLength);
        Assert.Equal(mobile, m.GetIsUseAudioRec());
        var lines = w.Fx.Lines();
        // Only a refused set-up on a mobile platform logs the failure; on a desktop nothing is
        // tried, so nothing is logged.
        Assert.Equal(mobile && !signedIn ? 1 : 0, lines.Count(l => l.Contains("语音Init Failed " + LocalVoiceSdk.InitRefused, StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("s3cr3t-key", StringComparison.Ordinal));
        // tried once a run, a failed set-up included
        w.Raise("audio.init.ulx", "1002", "k", "player-8", 0.0);
        // The second call has a valid number yet changes nothing, neither after a success nor
        // after a refusal.
        Assert.Equal(signedIn ? "player-7" : "", sdk.SignedIn);
    }

    /// <summary>
    /// In the third row the full-width comma at the end is dropped and the ASCII comma before it
    /// stays, so the text is not trimmed repeatedly.
    /// </summary>
    [Theory]
    [InlineData("好的,", "好的")]
    [InlineData("好的，", "好的")]
    [InlineData("好的,，", "好的,")]
    [InlineData("好的", "好的")]
    public void CorrectText_drops_one_trailing_comma_of_each_kind(string text, string expected) =>
        Assert.Equal(expected, VoiceMgr.CorrectText(text));
}
