/*
 * Checks how sound gets from bytes to a heard voice: decoding WAV and OGG data into clips, working
 * out mixer gains from decibels, and playing sources. Decoding and mixer tests call the code
 * directly and compare values or exception messages. Playback tests build a TestEngine, put
 * sources on objects and then call `t.Host.Step`, since a play request is looked for in the
 * results after a step. `AudioRecorder.Events` then holds the timed history, `Engine.Audio.Voices`
 * the current state of what plays, and `t.Lines` the logged errors and warnings. `Wav` and `Tone`
 * build the sounds in memory, so expected numbers can be worked out by hand.
 */
using System.Numerics;
using System.Text;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Diagnostics;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A RIFF WAVE file of 16-bit PCM samples (or other formats, by the arguments).</summary>
    internal static byte[] Wav(short[] samples, int channels = 1, int rate = 8000, int bits = 16, ushort format = 1, byte[]? rawData = null, bool withFmt = true)
    {
        // `rawData` replaces `samples` entirely, which is how formats other than 16-bit get their
        // bytes; `bits` and `format` change the header alone and convert nothing.
        var data = rawData ?? samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes, where a string would get a length prefix. The 0
        // holds the place of the RIFF size, filled in once the total is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // A reader has to skip this unknown chunk by its size of 3 plus one pad byte; without
        // counting the pad it would look for the next chunk one byte early.
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0); // odd chunk with its pad byte
        if (withFmt)
        {
            // The casts set the field widths: an int is written as four bytes and a ushort as two,
            // and the fields here must add up to the 16 announced.
            w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)channels); w.Write(rate);
            w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field themselves, hence 8 less than the
        // whole, written at offset 4 just after the tag.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// A mono sine at half amplitude with `seconds * rate` samples, so 0.25 s at the default rate
    /// is 250. Playback tests depend on its name and length, not on its waveform.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 1000) =>
        AudioClip.Create(name, 1, rate, Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray());

    [Fact]
    public void Wav_pcm_and_float_samples_decode_to_their_values()
    {
        // Six interleaved values over two channels make three sample frames, so `Samples` counts
        // per channel and the length is 3 / 8000 s. Values are divided by 32768, which is why
        // -32768 reaches -1 but 32767 stays just under 1.
        var clip = AudioClip.Decode("beep", Wav([0, 16384, -32768, 32767, 0, -16384], channels: 2, rate: 8000));
        Assert.Equal((2, 8000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3f / 8000, clip.Length, 6);
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f, 0f, -0.5f], clip.Data);

        // 8-bit WAV samples are unsigned with silence at 128: (0 - 128) / 128 is -1 and (255 -
        // 128) / 128 is 127/128.
        var eight = AudioClip.Decode("b8", Wav([], bits: 8, rawData: [0, 128, 255]));
        Assert.Equal([-1f, 0f, 127 / 128f], eight.Data);
        var f32 = AudioClip.Decode("f32", Wav([], bits: 32, format: 3, rawData: [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-2f)]));
        Assert.Equal([0.25f, -1f], f32.Data); // out-of-range floats are clamped
        // Three little-endian bytes per sample, sign in the last: 00 00 80 is -8388608, or -1
        // after dividing by 8388608, and FF FF 7F is the largest positive value.
        var s24 = AudioClip.Decode("s24", Wav([], bits: 24, rawData: [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F]));
        Assert.Equal([-1f, 8388607 / 8388608f], s24.Data);
    }

    /// <summary>
    /// Each row gives the asset name, the bytes and a fragment the error must contain. In "cut fmt"
    /// the format chunk's body starts at byte 32 and needs 16, so cutting at 40 leaves half of it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "not audio", Encoding.ASCII.GetBytes("hello world, no sound here"), "neither WAV nor OGG" },
        { "riff without wave", Encoding.ASCII.GetBytes("RIFF\u0004\0\0\0AVI "), "no RIFF WAVE header" },
        { "no format chunk", Wav([1, 2], withFmt: false), "data comes before the format chunk" },
        { "adpcm", Wav([1, 2], format: 2, bits: 4), "is not PCM or 32-bit float" },
        { "six channels", Wav([1, 2, 3, 4, 5, 6], channels: 6), "6 channels" },
        { "cut fmt", Wav([1, 2])[..40], "runs past the end" },
        { "ogg garbage", [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8], "not a readable OGG file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_does_not_decode_is_refused_naming_the_asset(string name, byte[] bytes, string why)
    {
        // The direct decode throws, with both the asset's name and the reason in the message; the
        // same two are looked for in the log further down, where playing must not throw.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(name, bytes));
        Assert.Contains($"'{name}'", ex.Message);
        Assert.Contains(why, ex.Message);

        // a clip made from the bytes directly fails when first used, and a source refuses to play it
        using var t = new TestEngine();
        // Construction accepts the bytes unread, so the failure surfaces through `LoadState` and
        // an error line, and the recorder sees no start event.
        var clip = new AudioClip(name, bytes);
        var source = t.Make("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        t.Host.Step();
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Empty(t.Host.AudioRecorder.Events);
        Assert.Contains(t.Lines, l => l.Type == LogType.Error && l.Message.Contains($"'{name}'") && l.Message.Contains(why));
    }

    [Fact]
    public void A_bundle_refuses_an_audio_entry_that_does_not_decode_and_loads_the_good_one()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "sound.bundle");
        // The broken entry has a RIFF WAVE header but just four bytes after it, too few for a
        // chunk's tag and size. It gets past a check of the header and fails on the contents.
        File.WriteAllBytes(path, BundleFile.Write([("click", BundleEntryType.Audio, Wav([100, -100])), ("broken", BundleEntryType.Audio, "RIFFxxxxWAVEjunk"u8.ToArray())]));
        var bundle = AssetBundle.LoadFromFile(t.Engine, path)!;
        Assert.Equal(2, bundle.LoadAsset<AudioClip>("click")!.Samples);
        // The bad entry comes back as null with a logged error, while the bundle itself and its
        // other entry stay usable.
        Assert.Null(bundle.LoadAsset<AudioClip>("broken"));
        Assert.Contains(t.Lines, l => l.Type == LogType.Error && l.Message.Contains("'broken'") && l.Message.Contains("WAV"));
    }

    [Fact]
    public void A_bundle_carries_a_mixer_and_refuses_a_broken_one()
    {
        // Mixer entries are a type registered from the audio side, so the decoder is put in place
        // before the bundle is opened and asked for one.
        AudioComponents.RegisterMixerDecoder();
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "mixer.bundle");
        File.WriteAllBytes(path, BundleFile.Write([
            ("Game_AudioMixer", AudioComponents.MixerEntryType, Encoding.UTF8.GetBytes("""{"groups": [{"name": "BGM"}, {"name": "UI"}, {"name": "Dialog_UI", "parent": "UI"}]}""")),
            ("Broken_Mixer", AudioComponents.MixerEntryType, Encoding.UTF8.GetBytes("""{"groups": [{"name": "A", "parent": "Nowhere"}]}"""))]));
        var bundle = AssetBundle.LoadFromFile(t.Engine, path)!;
        var mixer = bundle.LoadAsset<AudioMixer>("Game_AudioMixer")!;
        // "Master" is not in the JSON: the mixer supplies it as the root, and groups naming no
        // parent hang below it. Asking for it returns the root first, then its descendants.
        Assert.Equal(["Master", "BGM", "UI", "Dialog_UI"], mixer.FindMatchingGroups("Master").Select(g => g.Name));
        Assert.Null(bundle.LoadAsset<AudioMixer>("Broken_Mixer"));
        Assert.Contains(t.Lines, l => l.Type == LogType.Error && l.Message.Contains("'Broken_Mixer'") && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void An_ogg_vorbis_file_decodes_with_its_channels_rate_length_and_pitch()
    {
        // made with oggenc from a quarter second of 440 Hz left and 880 Hz right at 22,050 Hz
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));
        var clip = AudioClip.Decode("tone", bytes);
        // A quarter second at 22,050 Hz is 5512.5 sample frames, hence 5513 per channel.
        Assert.Equal(("ogg", 2, 22050, 5513), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        // Counts sign changes within one channel of the interleaved data, so neighbours are two
        // apart. A sample of exactly 0 is not counted on arrival but on the next step away: 0.1,
        // 0, -0.1 gives one crossing, not two.
        int Crossings(int channel)
        {
            var n = 0;
            for (var i = 2 + channel; i < clip.Data.Length; i += 2)
                if (MathF.Sign(clip.Data[i]) != MathF.Sign(clip.Data[i - 2]) && clip.Data[i] != 0) n++;
            return n;
        }
        Assert.InRange(Crossings(0), 215, 225);   // 440 Hz over 0.25 s crosses zero 220 times
        // 880 Hz over 0.25 s is 220 cycles with two crossings each, 440 in all. Swapped channels
        // would fail both ranges.
        Assert.InRange(Crossings(1), 435, 445);
        Assert.InRange(clip.Data.Max(), 0.3f, 0.45f); // written at 12,000 / 32,768
    }

    /// <summary>
    /// Gain is 10^(dB / 20), and decibels add up along the path: -20 and +6 make -14, or 0.199526.
    /// Values are held between -80 and 20, so 40 gives 10. Silence is decided per group, not on the
    /// sum: -80 above +20 would add up to -60, or 0.001, yet 0 is expected.
    /// </summary>
    public static TheoryData<string, float[], float> MixerGains => new()
    {
        // group path (from Master), dB set on the groups along the way (Master, mid, leaf), gain heard
        { "unity", [0, 0, 0], 1f },
        { "leaf -6 dB", [0, 0, -6], 0.501187f },
        { "leaf -20 dB", [0, 0, -20], 0.1f },
        { "leaf +20 dB (the top)", [0, 0, 40], 10f },
        { "nested -6 and -6", [0, -6, -6], 0.251189f },
        { "master -20 under a +6 leaf", [-20, 0, 6], 0.199526f },
        { "leaf -80 is silent", [0, 0, -80], 0f },
        { "parent -80 silences the child", [0, -80, 20], 0f },
        { "below -80 stays silent", [0, 0, -200], 0f },
        { "-79 is not yet silent", [0, 0, -79], 0.000112202f },
    };

    [Theory]
    [MemberData(nameof(MixerGains))]
    public void Mixer_gains_follow_decibels_through_nested_groups(string what, float[] db, float gain)
    {
        var mixer = AudioMixer.FromJson("Game_AudioMixer", """
            {"groups": [{"name": "SceneObject"}, {"name": "SceneObject_Skill", "parent": "SceneObject"},
                        {"name": "SceneObject_Skill_MainPlayer", "parent": "SceneObject_Skill", "exposed": ""}]}
            """);
        // The path starts at the root, and the matched group comes before its descendants, so
        // index 0 is the group itself. It is the "leaf" of the table although it has a child,
        // which is checked at the end.
        var leaf = mixer.FindMatchingGroups("Master/SceneObject/SceneObject_Skill")[0];
        Assert.True(mixer.SetFloat("Master", db[0]), what);
        Assert.True(mixer.SetFloat("SceneObject", db[1]));
        Assert.True(mixer.SetFloat("SceneObject_Skill", db[2]));
        // Five decimals are just enough to tell -79 dB (0.00011) from silence.
        Assert.Equal(gain, leaf.EffectiveGain, 5);

        using var t = new TestEngine();
        var listener = t.Make("cam").AddComponent<AudioListener>();
        var source = t.Make("fx").AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = leaf;
        source.Volume = 0.5f;
        source.PlayOneShot(Tone("hit", 1));
        t.Host.Step();
        // The source's own volume multiplies the group's gain: at -20 dB, 0.1 * 0.5 = 0.05.
        Assert.Equal(gain * 0.5f, t.Host.AudioRecorder.Events.Single().Gain, 5);
        // a child group without a volume of its own hears what its parent lets through
        Assert.Equal(gain, mixer.Groups.Single(g => g.Name == "SceneObject_Skill_MainPlayer").EffectiveGain, 5);
    }

    [Fact]
    public void Mixer_parameters_match_groups_by_name_and_path_and_refuse_the_rest()
    {
        var mixer = new AudioMixer("m");
        var bgm = mixer.AddGroup("BGM");
        var ui = mixer.AddGroup("UI");
        mixer.AddGroup("Dialog_UI", ui, volumeDb: -3);
        Assert.Equal(["Master", "BGM", "UI", "Dialog_UI"], mixer.FindMatchingGroups("Master").Select(g => g.Name));
        Assert.Equal(["UI", "Dialog_UI"], mixer.FindMatchingGroups("Master/UI").Select(g => g.Name));
        // Path parts match whole names, so "U" does not find "UI".
        Assert.Empty(mixer.FindMatchingGroups("Master/U"));
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.SetFloat("BGM", float.NaN));
        // Too low a value is accepted and held at -80, unlike NaN, which is refused. Reading it
        // back gives the held value, and -80 counts as full silence.
        Assert.True(mixer.SetFloat("BGM", -200));
        Assert.True(mixer.GetFloat("BGM", out var v));
        Assert.Equal(-80f, v);
        Assert.Equal(0f, bgm.EffectiveGain);
        Assert.True(mixer.SetFloat("Dialog_UI", 0));
        // Clearing drops the value set at run time, and the group returns to the -3 dB it was
        // added with, not to 0.
        Assert.True(mixer.ClearFloat("Dialog_UI"));
        Assert.True(mixer.GetFloat("Dialog_UI", out v));
        Assert.Equal(-3f, v);
    }

    /// <summary>
    /// In the first row "B" does exist but is listed after "A": a parent must come before the
    /// groups that name it.
    /// </summary>
    [Theory]
    [InlineData("""{"groups": [{"name": "A", "parent": "B"}, {"name": "B"}]}""", "names parent 'B'")]
    [InlineData("""{"groups": [{"name": "A"}, {"name": "A"}]}""", "listed twice")]
    [InlineData("""{"groups": [{"parent": "Master"}]}""", "has no name")]
    [InlineData("""{"groups": [{"name": "A", "volume": "loud"}]}""", "wrong kind")]
    [InlineData("""[1, 2]""", "is not an object")]
    [InlineData("""{"groups": [""", "is not JSON")]
    public void A_bad_mixer_description_is_refused_naming_it(string json, string why)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioMixer.FromJson("Game_AudioMixer", json));
        Assert.Contains("'Game_AudioMixer'", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    /// <summary>
    /// Logarithmic is min / distance with the distance held to 2..10, so 2 / 4 = 0.5 and 50 gives 2
    /// / 10. Linear is (max - distance) / (max - min), so (10 - 6) / 8 = 0.5. Custom without a
    /// curve is 1 - distance / max, ignoring the min: 1 - 2.5 / 10 = 0.75.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Rolloffs => new()
    {
        // min distance 2, max distance 10
        { AudioRolloffMode.Logarithmic, 0, 1f },
        { AudioRolloffMode.Logarithmic, 2, 1f },
        { AudioRolloffMode.Logarithmic, 4, 0.5f },
        { AudioRolloffMode.Logarithmic, 8, 0.25f },
        { AudioRolloffMode.Logarithmic, 50, 0.2f },   // held at its value at the far end
        { AudioRolloffMode.Linear, 1, 1f },
        { AudioRolloffMode.Linear, 6, 0.5f },
        { AudioRolloffMode.Linear, 10, 0f },
        { AudioRolloffMode.Linear, 30, 0f },
        { AudioRolloffMode.Custom, 0, 1f },           // straight to 0 over the whole max distance
        { AudioRolloffMode.Custom, 2.5f, 0.75f },
        { AudioRolloffMode.Custom, 12, 0f },
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void A_3D_source_rolls_off_with_distance_and_pans_by_the_listener_side(AudioRolloffMode mode, float distance, float gain)
    {
        using var t = new TestEngine();
        var cam = t.Make("cam");
        cam.Transform.Position = new Vector3(5, 1, 5);
        cam.Transform.Rotation = EngineMath.FromEuler(new Vector3(0, 90, 0)); // facing +x: its right is -z
        cam.AddComponent<AudioListener>();
        var src = t.Make("skill");
        // Placed along -z, straight to the right of the turned listener, so the pan is fully
        // right. At distance 0 there is no direction and the pan stays centred.
        src.Transform.Position = cam.Transform.Position + new Vector3(0, 0, -distance);
        var s = src.AddComponent<AudioSource>();
        (s.RolloffMode, s.MinDistance, s.MaxDistance, s.SpatialBlend) = (mode, 2, 10, 1);
        s.PlayOneShot(Tone("boom", 1));
        t.Host.Step();
        var e = t.Host.AudioRecorder.Events.Single();
        Assert.Equal(gain, e.Gain, 4);
        Assert.Equal(distance > 0 ? 1f : 0f, e.Pan, 4);

        // half spatial: half the flat gain and half the positioned one
        s.SpatialBlend = 0.5f;
        // The voice is already playing, so this also checks that its gain is worked out again on
        // later steps. With a rolloff of 0.2 it becomes 0.5 + 0.1 = 0.6.
        t.Host.Step();
        Assert.Equal(0.5f + 0.5f * gain, s.Engine.Audio.Voices.Single().Gain, 4);
    }

    [Fact]
    public void A_custom_rolloff_curve_reads_the_distance_as_a_share_of_the_max_and_2D_ignores_distance()
    {
        using var t = new TestEngine();
        t.Make("cam").AddComponent<AudioListener>();
        var far = t.Make("far");
        far.Transform.Position = new Vector3(0, 0, 30);
        var s = far.AddComponent<AudioSource>();
        (s.RolloffMode, s.MaxDistance, s.SpatialBlend, s.CustomRolloff) = (AudioRolloffMode.Custom, 40, 1, x => x * x);
        var flat = t.Make("flat").AddComponent<AudioSource>();
        flat.Transform.Position = new Vector3(0, 0, 1000);
        flat.PanStereo = -0.25f;
        s.PlayOneShot(Tone("a", 1));
        flat.PlayOneShot(Tone("b", 1));
        t.Host.Step();
        var ev = t.Host.AudioRecorder.Events;
        // The curve gets 30 / 40 = 0.75 and returns its square, 0.5625. The other source keeps the
        // default blend, so 1000 units away it still has full gain and its own stereo pan.
        Assert.Equal(0.5625f, ev.Single(e => e.Clip == "a").Gain, 4);
        Assert.Equal((1f, -0.25f), (ev.Single(e => e.Clip == "b").Gain, ev.Single(e => e.Clip == "b").Pan));
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_lengths_and_stop_with_the_source()
    {
        using var t = new TestEngine();
        var s = t.Make("sound").AddComponent<AudioSource>();
        var hit = Tone("hit", 0.25f);
        var rec = t.Host.AudioRecorder;
        s.PlayOneShot(hit);
        t.Host.Step(1, 0.1);          // t = 0.1: first starts
        s.PlayOneShot(hit, 0.5f);
        t.Host.Step(1, 0.1);          // t = 0.2: second starts over the first
        Assert.Equal(2, rec.Playing.Count);
        Assert.Equal([1f, 0.5f], rec.Playing.Select(v => v.Gain));
        Assert.False(s.IsPlaying);    // one-shots are not the main clip
        t.Host.Step(2, 0.1);          // t = 0.4: the first has played 0.3 s of 0.25
        // An end is stamped with the step that finds it: the first shot runs out at 0.35 but is
        // recorded at 0.4.
        Assert.Equal([(0.1, AudioEventKind.Start), (0.2, AudioEventKind.Start), (0.4, AudioEventKind.End)],
            rec.Events.Select(e => (Math.Round(e.Time, 3), e.Kind)));
        s.PlayOneShot(hit);
        t.Host.Step(1, 0.05);
        // Stopping the source also cuts its one-shots, recorded as a Stop, where a sound that ran
        // out gives an End.
        s.Stop();
        t.Host.Step(1, 0.05);
        Assert.Empty(rec.Playing);
        // the second ran out at 0.45 as the third began; the third was stopped at 0.5
        Assert.Equal([(0.45, AudioEventKind.End, false), (0.45, AudioEventKind.Start, false), (0.5, AudioEventKind.Stop, false)],
            rec.Events.Skip(3).Select(e => (Math.Round(e.Time, 3), e.Kind, e.Gain != 1 && e.Gain != 0.5f)));
        Assert.Empty(t.Engine.Audio.Voices);
    }

    [Fact]
    public void The_main_clip_loops_plays_at_its_pitch_seeks_and_stops_when_its_object_goes()
    {
        using var t = new TestEngine();
        var o = t.Make("BGMusic");
        var s = o.AddComponent<AudioSource>();
        s.Clip = Tone("theme", 1f);
        s.Loop = true;
        s.Pitch = 2;
        s.Play();
        // This first step starts the voice without moving it on, so the position below counts just
        // the three steps that follow.
        t.Host.Step(1, 0.1);
        Assert.True(s.IsPlaying);
        t.Host.Step(3, 0.2);          // 0.6 s at pitch 2: 1.2 s into a 1 s clip
        Assert.Equal(0.2f, s.Time, 4);
        Assert.Equal(1, t.Engine.Audio.Voices.Single().Loops);
        // Both changes act on the playing voice: from 0.9 the next step adds 0.1 * 2 and passes
        // the end, and with looping off the clip ends instead of wrapping.
        s.Time = 0.9f;
        s.Loop = false;
        t.Host.Step(1, 0.1);          // runs out at 1.0
        Assert.False(s.IsPlaying);
        Assert.Equal(AudioEventKind.End, t.Host.AudioRecorder.Events[^1].Kind);

        // Paused before any step has run, so five steps must leave the position at 0. After the
        // pause both steps count: 2 * 0.1 * 2 = 0.4.
        s.Play();
        s.Pause();
        t.Host.Step(5, 0.1);
        Assert.Equal(0f, s.Time);
        s.UnPause();
        t.Host.Step(2, 0.1);
        Assert.Equal(0.4f, s.Time, 4); // still at pitch 2
        o.Destroy();
        t.Host.Step();
        t.Host.Step();
        Assert.Empty(t.Host.AudioRecorder.Playing);
    }

    [Fact]
    public void The_recorder_keeps_the_newest_events_only()
    {
        using var t = new TestEngine();
        var rec = t.Host.AudioRecorder;
        rec.MaxEvents = 3;
        var s = t.Make("s").AddComponent<AudioSource>();
        for (var i = 0; i < 4; i++)
        {
            s.PlayOneShot(Tone("c" + i, 0.01f));
            t.Host.Step();
        }
        // Each step outlasts the 10 ms clip, so a clip ends in the step where the next one starts.
        // That makes seven events, and the last three are c2's start, c2's end and c3's start.
        Assert.Equal(["c2", "c2", "c3"], rec.Events.Select(e => e.Clip));
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_mute_and_master_volume_scale_the_gain()
    {
        using var t = new TestEngine();
        var s = t.Make("s").AddComponent<AudioSource>();
        s.Enabled = false;
        // A play on a disabled source is dropped with a warning, not kept for later: once the
        // source is enabled, `Single` below finds just the second shot.
        s.PlayOneShot(Tone("x", 1));
        t.Host.Step();
        Assert.Empty(t.Host.AudioRecorder.Events);
        Assert.Contains(t.Lines, l => l.Type == LogType.Warning && l.Message.Contains("disabled"));
        s.Enabled = true;
        t.Engine.Audio.Volume = 0.5f;
        s.Volume = 0.5f;
        s.PlayOneShot(Tone("x", 1));
        t.Host.Step();
        Assert.Equal(0.25f, t.Engine.Audio.Voices.Single().Gain, 5);
        // Muting brings the gain to 0 but leaves the voice in the list, still playing.
        s.Mute = true;
        t.Host.Step();
        Assert.Equal(0f, t.Engine.Audio.Voices.Single().Gain);
    }
}
