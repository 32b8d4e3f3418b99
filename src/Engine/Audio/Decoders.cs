/*
 * Turns a WAV or Ogg Vorbis file held in memory into interleaved float samples. WavDecoder.Decode
 * walks the RIFF chunks, remembers what the format chunk says and hands the data chunk to Samples;
 * OggDecoder.Decode pulls blocks from NVorbis until none are left. Both accept one or two
 * channels, turn NaN into 0 and keep samples within -1 to 1. Unreadable input ends in an
 * InvalidDataException that names the sound, and neither decoder keeps state between calls.
 */
using System.Buffers.Binary;

namespace Realm.Engine.Audio;

/// <summary>Samples as floats, channels interleaved.</summary>
internal readonly record struct DecodedAudio(int Channels, int Frequency, float[] Samples);

/// <summary>RIFF WAVE with integer PCM (8, 16, 24, 32 bits) or 32-bit float samples, one or two channels.</summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static DecodedAudio Decode(string name, ReadOnlySpan<byte> b)
    {
        // The length test comes first so that the slices after it stay in range.
        if (b.Length < 12 || !b.StartsWith("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "no RIFF WAVE header");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // The comparison is unsigned, so a size of 0xFFFFFFFF counts as too long rather than
            // as -1. In a file of 1044 bytes with the data body at 44, such a size becomes 1000.
            if (size > (uint)(b.Length - body))
            {
                // writers that stream leave the data size unset; take what is there, refuse any other short chunk
                if (!id.SequenceEqual("data"u8)) throw Bad(name, $"chunk '{Ascii(id)}' runs past the end of the file");
                size = (uint)(b.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad(name, "format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                // Capped so that the cast cannot turn negative; Samples then refuses the rate as
                // above 384000.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // The sub-format GUID starts at offset 24 and its first two bytes are the real
                // format tag. A shorter chunk keeps 0xFFFE, which Samples refuses.
                if (format == Extensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels doubles as the sign that no format chunk was read.
                if (channels == 0) throw Bad(name, "data comes before the format chunk");
                return Samples(name, b.Slice(body, (int)size), format, channels, rate, bits);
            }
            // A 5-byte chunk with its body at 20 puts the next header at 26, not 25.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw Bad(name, channels == 0 ? "no format chunk" : "no data chunk");
    }

    private static DecodedAudio Samples(string name, ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2) throw Bad(name, $"{channels} channels (one or two are played)");
        if (rate is < 1000 or > 384000) throw Bad(name, $"sample rate {rate} Hz");
        var valid = format switch
        {
            Pcm => bits is 8 or 16 or 24 or 32,
            IeeeFloat => bits == 32,
            _ => false,
        };
        if (!valid) throw Bad(name, $"sample format {format} with {bits} bits is not PCM or 32-bit float");
        var bytesPer = bits / 8;
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the
        // last 2 bytes are dropped.
        var frames = data.Length / (bytesPer * channels);
        var s = new float[frames * channels];
        for (var i = 0; i < s.Length; i++)
        {
            var at = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128; the wider integers are signed. For
            // 24 bits the shift up and back down spreads the sign bit: bytes FF FF FF become
            // 0x00FFFFFF, then -1.
            s[i] = format == IeeeFloat ? Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(at), -1f, 1f) : bits switch
            {
                8 => (at[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                24 => ((at[0] | at[1] << 8 | at[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
            };
            // Math.Clamp lets NaN through, so it is caught afterwards.
            if (float.IsNaN(s[i])) s[i] = 0;
        }
        return new DecodedAudio(channels, rate, s);
    }

    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    private static InvalidDataException Bad(string name, string why) => new($"sound '{name}' is not a readable WAV file: {why}");
}

/// <summary>Ogg Vorbis through NVorbis, decoded whole.</summary>
internal static class OggDecoder
{
    // longer sounds are music; streaming them is not needed at the clip lengths the game ships
    private const long MaxFrames = 48000L * 60 * 20;

    public static DecodedAudio Decode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 2) throw Bad(name, $"{channels} channels (one or two are played)");
            if (rate <= 0) throw Bad(name, "no sample rate");
            var total = reader.TotalSamples;
            // Checked before the list is sized: at most 57,600,000 frames times 2 channels still
            // fits an int.
            if (total > MaxFrames) throw Bad(name, $"{total} sample frames is longer than the 20 minutes a clip may last");
            var samples = new List<float>(total > 0 ? (int)(total * channels) : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++) samples.Add(float.IsNaN(buffer[i]) ? 0 : Math.Clamp(buffer[i], -1f, 1f));
                // Counts what was really decoded, for a stream whose announced total is missing or
                // too low.
                if (samples.Count / channels > MaxFrames) throw Bad(name, "longer than the 20 minutes a clip may last");
            }
            if (samples.Count == 0) throw Bad(name, "no samples");
            return new DecodedAudio(channels, rate, samples.ToArray());
        }
        catch (InvalidDataException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Other failures while decoding take the same exception type. An InvalidDataException
            // was already rethrown above, so its message is not wrapped twice.
            throw Bad(name, ex.Message);
        }
    }

    private static InvalidDataException Bad(string name, string why) => new($"sound '{name}' is not a readable OGG file: {why}");
}
