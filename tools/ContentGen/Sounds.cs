/*
 * Synthesises the pack's sounds as arrays of float samples and stores them through Output as WAV
 * files. Write drives it: a generator such as Song or Growl fills a buffer, and Put picks the path
 * and has Wav encode the samples. Sounds with a random part draw from a stream keyed by the seed
 * and a name, so the order of the draws inside a generator is part of its result. Samples are
 * nominally within -1 to 1, and several generators finish with Normalise to bring summed voices to
 * a chosen peak.
 */
namespace Realm.ContentGen;

/// <summary>
/// Synthesised sounds, 16-bit PCM mono WAV. A sound named "folder/name" lives in the bundle "sound/folder/name.ab"
/// as the asset "name": music loops under "music/", skill sounds under "skill/", hits under "hit/", interface
/// clicks under "ui/", monster voices under "monster/", ambience under "env/".
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Samples per second, used both to turn seconds into sample counts and in the WAV header, so
    /// the two must stay equal for pitch and length to hold.
    /// </summary>
    public const int Rate = 16000;

    /// <summary>
    /// Root is a MIDI note number and Scale holds semitone offsets from it; Scale needs at least
    /// one entry because Song takes remainders by its length. Brightness weights the upper
    /// harmonics of the arpeggio.
    /// </summary>
    public sealed record Track(string Name, int Root, int[] Scale, float Bpm, float Brightness);

    /// <summary>One music loop per map, by the map row's music name.</summary>
    public static readonly Track[] Music =
    [
        new("bg_xinshou", 60, [0, 2, 4, 7, 9], 96, 0.6f),   // the village: major pentatonic, easy
        new("bg_qingyun", 62, [0, 2, 4, 7, 9], 108, 0.8f),  // the city: brighter, busier
        new("bg_luoxia", 57, [0, 3, 5, 7, 10], 88, 0.5f),   // the mountain field: minor pentatonic
        new("bg_dongku", 50, [0, 1, 5, 7, 8], 72, 0.3f),    // the cave: dark, slow
    ];

    /// <summary>
    /// Yields 101 to 106, then 201 to 206 and so on up to 406, followed by the four fixed ids.
    /// </summary>
    public static IEnumerable<string> SkillIds()
    {
        for (var c = 1; c <= 4; c++) for (var i = 1; i <= 6; i++) yield return (c * 100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var id in new[] { "8001", "8002", "9001", "9002" }) yield return id;
    }

    /// <summary>
    /// Position matters here: Write lowers the growl pitch by 0.2 per index, from 1.4 for the first
    /// name to 0.6 for the fifth.
    /// </summary>
    public static readonly string[] Monsters = ["mon_yelang", "mon_shanzei", "mon_shanzei_tou", "mon_bianfu", "boss_yaowang"];
    public static readonly string[] CareerKeys = ["qimen", "lieyu", "kuangdao", "wanfa"];

    public static void Write(Output o, ulong seed)
    {
        foreach (var t in Music) Put(o, "music/" + t.Name, Song(Rng.For(seed, t.Name), t));
        foreach (var id in SkillIds())
        {
            var n = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
            // Id 203 gives career 2 and slot 3, while 8001 gives career 0 and slot 1, which makes
            // Skill use its default pitch.
            var career = n >= 1000 ? 0 : n / 100;
            Put(o, "skill/snd_skill_" + id, Skill(Rng.For(seed, "snd_skill_" + id), career, n % 100));
        }
        // The index feeds both the random stream and the pitch (0.6, 0.85, 1.1, 1.35), so
        // reordering CareerKeys changes which hit each career gets.
        for (var c = 0; c < CareerKeys.Length; c++) Put(o, "hit/hit_" + CareerKeys[c], Hit(Rng.For(seed, "hit" + c), 0.6f + 0.25f * c));
        Put(o, "ui/ui_click", Blip(1200, 0.05f));
        Put(o, "ui/ui_open", Sweep(500, 1100, 0.12f, 0.4f));
        Put(o, "ui/ui_close", Sweep(1000, 450, 0.12f, 0.4f));
        Put(o, "ui/ui_error", Sweep(300, 200, 0.2f, 0.5f));
        for (var m = 0; m < Monsters.Length; m++)
        {
            var pitch = 1.4f - 0.2f * m;
            // The three growls share this stream, so reordering them or changing the length of one
            // alters those after it.
            var rng = Rng.For(seed, Monsters[m]);
            Put(o, "monster/" + Monsters[m] + "_attack", Growl(rng, 180 * pitch, 0.35f));
            Put(o, "monster/" + Monsters[m] + "_hurt", Growl(rng, 260 * pitch, 0.2f));
            Put(o, "monster/" + Monsters[m] + "_die", Growl(rng, 140 * pitch, 0.8f));
        }
        Put(o, "env/env_birds", Birds(Rng.For(seed, "env_birds")));
        Put(o, "env/env_wind", Wind(Rng.For(seed, "env_wind")));
    }

    private static void Put(Output o, string name, float[] samples)
    {
        // "ui/ui_click" becomes "bundles/res/sound/ui/ui_click/ui_click.wav"; only the folder part
        // is lowercased.
        var file = name[(name.LastIndexOf('/') + 1)..];
        o.Write($"bundles/res/sound/{name.ToLowerInvariant()}/{file}.wav", Wav(samples));
    }

    public static byte[] Wav(float[] s)
    {
        // The header is 44 bytes, and the RIFF size leaves out its first 8, hence 36 plus two
        // bytes per sample.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(s.Length * 2);
        // Clamping keeps a sample beyond full scale from wrapping round to the opposite sign in
        // the cast.
        foreach (var v in s) w.Write((short)Math.Clamp(MathF.Round(v * 32767), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz, and 12 notes more double the frequency.
    /// </summary>
    private static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12);

    // a plucked tone: a few harmonics under an exponential decay
    private static void Pluck(float[] buf, int start, float freq, float len, float amp, float bright)
    {
        var n = Math.Min(buf.Length - start, (int)(len * Rate));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The attack ramps up over 2.5 ms to avoid a click, and the decay is down to e^-5,
            // under 1 %, at the end of the note.
            var env = MathF.Exp(-t * 5 / len) * MathF.Min(1, t * 400);
            var v = MathF.Sin(MathF.Tau * freq * t) + bright * 0.5f * MathF.Sin(MathF.Tau * 2 * freq * t) + bright * 0.25f * MathF.Sin(MathF.Tau * 3 * freq * t);
            buf[(start + i) % buf.Length] += amp * env * v;
        }
    }

    /// <summary>A loop of whole bars: a pad on the root and fifth, a bass on the beat and an arpeggio over the scale;
    /// notes that ring past the end wrap to the start, so the loop joins without a click.</summary>
    private static float[] Song(Rng rng, Track t)
    {
        const int bars = 4;
        var beat = 60f / t.Bpm;
        // At 96 bpm a beat is 0.625 s, so 16 beats make 10 s or 160000 samples.
        var len = (int)(bars * 4 * beat * Rate);
        var buf = new float[len];
        int[] chords = [0, 3, 4, 0];
        for (var bar = 0; bar < bars; bar++)
        {
            // Chords are scale indices, not semitones: with root 60 and scale 0, 2, 4, 7, 9 the
            // bars stand on 60, 67, 69 and 60.
            var chordRoot = t.Root + t.Scale[chords[bar] % t.Scale.Length];
            for (var b = 0; b < 4; b++)
            {
                var at = (int)((bar * 4 + b) * beat * Rate);
                Pluck(buf, at, Midi(chordRoot - 24), beat * 1.5f, 0.22f, 0.2f);
                for (var e = 0; e < 2; e++)
                {
                    if (rng.Next() < 0.25f) continue;
                    var deg = rng.Int(0, t.Scale.Length * 2);
                    // Degrees span two octaves: with five scale notes, degree 7 is scale entry 2
                    // plus 12 semitones.
                    var note = t.Root + 12 + t.Scale[deg % t.Scale.Length] + 12 * (deg / t.Scale.Length);
                    Pluck(buf, at + (int)(e * beat / 2 * Rate), Midi(note), beat * 1.2f, 0.12f, t.Brightness);
                }
            }
            // pad: root and fifth, slowly swelling through the bar
            var padStart = (int)(bar * 4 * beat * Rate);
            // Start and length are both truncated, so the last pad cannot run past the buffer.
            var padLen = (int)(4 * beat * Rate);
            for (var i = 0; i < padLen; i++)
            {
                var tt = i / (float)Rate;
                // Half a sine, near zero at both ends of the bar, so the chord changes without a
                // click.
                var env = MathF.Sin(MathF.PI * i / padLen);
                var v = MathF.Sin(MathF.Tau * Midi(chordRoot - 12) * tt) + 0.6f * MathF.Sin(MathF.Tau * Midi(chordRoot - 5) * tt);
                buf[padStart + i] += 0.06f * env * v;
            }
        }
        Normalise(buf, 0.7f);
        return buf;
    }

    private static float[] Skill(Rng rng, int career, int slot)
    {
        var len = slot >= 4 ? 0.7f : 0.35f;
        var n = (int)(len * Rate);
        var buf = new float[n];
        // Each slot raises the pitch by 8 % of the base: career 2, slot 3 starts from 1100 * 1.24
        // = 1364 Hz.
        var f0 = career switch { 1 => 700f, 2 => 1100f, 3 => 220f, 4 => 880f, _ => 300f } * (1 + 0.08f * slot);
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 6 / len) * MathF.Min(1, t * 200);
            var sweep = f0 * (slot >= 4 ? 1 + 2 * t : 1 - 0.6f * t / len);
            var tone = MathF.Sin(MathF.Tau * sweep * t + 2 * MathF.Sin(MathF.Tau * sweep * 0.5f * t));
            // A one-pole low-pass: each step moves a fifth of the way towards fresh white noise,
            // which dulls the hiss.
            lp += 0.2f * (rng.Range(-1, 1) - lp);
            var noise = career == 3 ? lp * 2.5f : lp;
            buf[i] = env * (0.6f * tone + 0.4f * noise);
        }
        Normalise(buf, 0.8f);
        return buf;
    }

    private static float[] Hit(Rng rng, float pitch)
    {
        var n = (int)(0.18f * Rate);
        var buf = new float[n];
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            lp += 0.35f * (rng.Range(-1, 1) - lp);
            // A low thump under filtered noise; the pitch factor moves only the thump.
            buf[i] = MathF.Exp(-t * 30) * (lp + 0.7f * MathF.Sin(MathF.Tau * 120 * pitch * t));
        }
        Normalise(buf, 0.85f);
        return buf;
    }

    private static float[] Blip(float f, float len)
    {
        var n = (int)(len * Rate);
        var buf = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            buf[i] = 0.6f * MathF.Exp(-t * 60) * MathF.Sin(MathF.Tau * f * t);
        }
        return buf;
    }

    private static float[] Sweep(float f0, float f1, float len, float amp)
    {
        var n = (int)(len * Rate);
        var buf = new float[n];
        float phase = 0;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            // Summing the phase step by step makes the pitch glide from f0 towards f1; multiplying
            // the changing frequency by the elapsed time would overshoot.
            phase += MathF.Tau * (f0 + (f1 - f0) * k) / Rate;
            buf[i] = amp * MathF.Sin(MathF.PI * k) * MathF.Sin(phase);
        }
        return buf;
    }

    private static float[] Growl(Rng rng, float f, float len)
    {
        var n = (int)(len * Rate);
        var buf = new float[n];
        float phase = 0, lp = 0;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            var t = i / (float)Rate;
            // The pitch wobbles by 15 % nine times a second while sinking 30 % over the sound.
            phase += MathF.Tau * f * (1 + 0.15f * MathF.Sin(MathF.Tau * 9 * t)) * (1 - 0.3f * k) / Rate;
            lp += 0.25f * (rng.Range(-1, 1) - lp);
            // The fraction of the current cycle mapped to -1 to 1: three quarters through gives
            // 0.5.
            var saw = phase / MathF.Tau % 1 * 2 - 1;
            buf[i] = MathF.Sin(MathF.PI * MathF.Min(1, k * 4)) * (1 - k) * (0.6f * saw + 0.6f * lp);
        }
        Normalise(buf, 0.8f);
        return buf;
    }

    private static float[] Birds(Rng rng)
    {
        var buf = new float[6 * Rate];
        for (var c = 0; c < 7; c++)
        {
            // Starting at least half a second before the end leaves room for all three chirps,
            // which take about 0.27 s.
            var at = rng.Int(0, buf.Length - Rate / 2);
            var f = rng.Range(2500, 4200);
            for (var k = 0; k < 3; k++)
            {
                var n = (int)(0.07f * Rate);
                var st = at + k * (int)(0.1f * Rate);
                for (var i = 0; i < n && st + i < buf.Length; i++)
                {
                    var x = i / (float)n;
                    buf[st + i] += 0.3f * MathF.Sin(MathF.PI * x) * MathF.Sin(MathF.Tau * (f + 900 * x) * i / Rate);
                }
            }
        }
        return buf;
    }

    private static float[] Wind(Rng rng)
    {
        var buf = new float[6 * Rate];
        float lp = 0, lp2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            lp += 0.05f * (rng.Range(-1, 1) - lp);
            // A second low-pass in series removes more of the highs, and the factor 6 below makes
            // up for the lost level.
            lp2 += 0.05f * (lp - lp2);
            // Two whole swells per buffer, between 0.2 and 1.
            var gust = 0.6f + 0.4f * MathF.Sin(MathF.Tau * i / buf.Length * 2);
            buf[i] = lp2 * 6 * gust;
        }
        // fade the ends into each other so the loop joins
        var fade = Rate / 2;
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            var a = buf[i];
            var b = buf[buf.Length - fade + i];
            // The first sample becomes the first of the tail, which directly follows the last
            // sample kept by the cut below. The tail must therefore be mixed in before the resize,
            // leaving 5.5 s.
            buf[i] = a * k + b * (1 - k);
        }
        Array.Resize(ref buf, buf.Length - fade);
        Normalise(buf, 0.5f);
        return buf;
    }

    private static void Normalise(float[] buf, float peak)
    {
        var max = buf.Max(MathF.Abs);
        // A silent buffer stays as it is, which avoids dividing by zero; an empty one already
        // throws in Max.
        if (max <= 0) return;
        for (var i = 0; i < buf.Length; i++) buf[i] = buf[i] / max * peak;
    }
}
