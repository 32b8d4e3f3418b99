using Realm.Engine.Audio;

namespace Realm.Engine.Bundles;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: its encoded file bytes (WAV or OGG) and the samples they decode to, as floats from -1 to 1, channels
/// interleaved. Bundles decode when the asset loads (<see cref="Decode"/>), so a file that does not decode never
/// becomes a clip; a clip made from bytes directly decodes on first use and then reads <see cref="AudioDataLoadState.Failed"/>.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private int _channels, _frequency;
    private string? _error;

    public AudioClip(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    private AudioClip(string name, byte[] bytes, DecodedAudio decoded) : this(name, bytes) => Take(decoded);

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Format => Bytes.AsSpan().StartsWith("RIFF"u8) ? "wav" : Bytes.AsSpan().StartsWith("OggS"u8) ? "ogg" : "unknown";

    public AudioDataLoadState LoadState
    {
        get
        {
            EnsureLoaded();
            return _data is not null ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
        }
    }
    /// <summary>Why the bytes did not decode; null while they did or were not tried.</summary>
    public string? LoadError { get { EnsureLoaded(); return _error; } }
    public int Channels { get { EnsureLoaded(); return _channels; } }
    public int Frequency { get { EnsureLoaded(); return _frequency; } }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get { EnsureLoaded(); return _channels == 0 ? 0 : _data!.Length / _channels; } }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get { EnsureLoaded(); return _frequency == 0 ? 0 : (float)Samples / _frequency; } }
    /// <summary>The decoded samples, interleaved; empty when the bytes do not decode.</summary>
    public float[] Data { get { EnsureLoaded(); return _data ?? []; } }

    /// <summary>Decodes now; a file that is not WAV or OGG, or is damaged, throws naming the asset.</summary>
    public static AudioClip Decode(string name, byte[] bytes) => new(name, bytes, DecodeBytes(name, bytes));

    /// <summary>A clip of samples made in code (tests, generated tones).</summary>
    public static AudioClip Create(string name, int channels, int frequency, float[] interleaved)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips have one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a sample rate");
        if (interleaved.Length % channels != 0) throw new ArgumentException("samples do not fill whole frames", nameof(interleaved));
        return new AudioClip(name, [], new DecodedAudio(channels, frequency, interleaved));
    }

    private void EnsureLoaded()
    {
        if (_data is not null || _error is not null) return;
        try { Take(DecodeBytes(Name, Bytes)); }
        catch (InvalidDataException ex) { _error = ex.Message; }
    }

    private void Take(DecodedAudio d)
    {
        _channels = d.Channels;
        _frequency = d.Frequency;
        _data = d.Samples;
    }

    private static DecodedAudio DecodeBytes(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("RIFF"u8)) return WavDecoder.Decode(name, span);
        if (span.StartsWith("OggS"u8)) return OggDecoder.Decode(name, bytes);
        throw new InvalidDataException($"sound '{name}' is neither WAV nor OGG");
    }
}
