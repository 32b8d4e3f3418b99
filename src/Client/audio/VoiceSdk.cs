using System.Buffers.Binary;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.util;

/// <summary>What the voice messages need of a voice service: record to a file, upload, download by id, play.</summary>
public interface IVoiceSdk
{
    /// <summary>0 when the recording started.</summary>
    int StartRecording(string filePath);
    void StopRecording();
    bool IsInVoiceRoom();
    uint GetFileDuration(string filePath);
    void UploadFile(string filePath);
    void DownloadFile(string fileId, string filePath);
    void PlayFile(string filePath);
    void StopPlayFile();
    int GetMicLevel();
    void SetMicVolume(int volume);
    int GetMicVolume();
    /// <summary>Longest message in milliseconds.</summary>
    int MaxMessageLength { get; set; }

    /// <summary>Sets the service up for an application and a user; 0 when it is ready.</summary>
    int Init(string appId, string userId);
    /// <summary>Talks to the service's test environment instead of its live one.</summary>
    void SetTestEnvironment(bool test);
    /// <summary>Signs the user in to push-to-talk with the application's number and key (no room).</summary>
    void Authenticate(int appId, string userId, string key);

    event Action<int, string>? RecordComplete;
    event Action<int, string, string>? UploadComplete;
    event Action<int, string, string>? DownloadComplete;
    event Action<int, string>? PlayComplete;

    /// <summary>Turns an uploaded message into text; answers through <see cref="ConvertTextComplete"/> (code, file id, text).</summary>
    void SpeechToText(string fileId, string language);
    event Action<int, string, string>? ConvertTextComplete;
}

/// <summary>Where the recorded sound comes from: a device, or a WAV file read as if spoken.</summary>
public interface IVoiceCapture
{
    /// <summary>Mono samples from -1 to 1 at <see cref="VoiceFile.SampleRate"/>, <paramref name="count"/> of them.</summary>
    void Read(Span<float> into);
}

/// <summary>Where uploaded messages are kept by id.</summary>
public interface IVoiceStore
{
    /// <summary>The new file id, or null with <paramref name="error"/>.</summary>
    string? Put(byte[] file, out string? error);
    byte[]? Get(string fileId, out string? error);
}

/// <summary>A WAV file played into the microphone, from its start and then silence.</summary>
public sealed class WavVoiceCapture : IVoiceCapture
{
    private readonly float[] _samples;
    private int _pos;

    public WavVoiceCapture(string path)
    {
        var clip = AudioClip.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
        _samples = VoiceFile.Resample(clip.Data, clip.Channels, clip.Frequency);
    }

    public void Read(Span<float> into)
    {
        var n = Math.Min(into.Length, _samples.Length - _pos);
        if (n > 0) _samples.AsSpan(_pos, n).CopyTo(into);
        into[Math.Max(n, 0)..].Clear();
        _pos += Math.Max(n, 0);
    }
}

/// <summary>
/// The voice file: "RVOX", a format version, the sample rate, the sample count, then 16-bit mono samples. The files
/// keep their ".silk" names.
/// </summary>
public static class VoiceFile
{
    public const int SampleRate = 16000;
    private const int HeaderSize = 16;
    public const int MaxBytes = HeaderSize + 2 * SampleRate * 61;

    public static byte[] Write(ReadOnlySpan<float> samples)
    {
        var b = new byte[HeaderSize + samples.Length * 2];
        "RVOX"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), samples.Length);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(HeaderSize + 2 * i), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return b;
    }

    /// <summary>The samples of a voice file; a file of another kind or a damaged one is refused saying why.</summary>
    public static float[] Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < HeaderSize || !b.StartsWith("RVOX"u8)) throw new InvalidDataException("not a voice file");
        if (BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != 1) throw new InvalidDataException("voice file of an unknown version");
        if (BinaryPrimitives.ReadInt32LittleEndian(b[8..]) != SampleRate) throw new InvalidDataException("voice file of an unknown sample rate");
        var n = BinaryPrimitives.ReadInt32LittleEndian(b[12..]);
        if (n < 0 || b.Length != HeaderSize + 2L * n || b.Length > MaxBytes) throw new InvalidDataException("voice file cut short or too long");
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(HeaderSize + 2 * i)..]) / (float)short.MaxValue;
        return s;
    }

    /// <summary>Interleaved samples of any rate to mono at <see cref="SampleRate"/>.</summary>
    public static float[] Resample(float[] data, int channels, int rate)
    {
        var frames = data.Length / Math.Max(1, channels);
        var outN = (int)((long)frames * SampleRate / Math.Max(1, rate));
        var o = new float[outN];
        for (var i = 0; i < outN; i++)
        {
            var f = Math.Min(frames - 1, (int)((long)i * rate / SampleRate));
            float sum = 0;
            for (var c = 0; c < channels; c++) sum += data[f * channels + c];
            o[i] = sum / channels;
        }
        return o;
    }
}

/// <summary>Messages kept as files under one folder, named by their id (clients on one machine share it).</summary>
public sealed class FolderVoiceStore(string folder) : IVoiceStore
{
    public string? Put(byte[] file, out string? error)
    {
        error = null;
        try { VoiceFile.Read(file); }
        catch (InvalidDataException ex) { error = ex.Message; return null; }
        Directory.CreateDirectory(folder);
        var id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file))[..24];
        File.WriteAllBytes(Path.Combine(folder, id + ".silk"), file);
        return id;
    }

    public byte[]? Get(string fileId, out string? error)
    {
        error = null;
        // an id is what Put made: hex only, so it never leaves the folder
        if (fileId.Length != 24 || !fileId.All(Uri.IsHexDigit)) { error = "no such voice message"; return null; }
        var path = Path.Combine(folder, fileId + ".silk");
        if (!File.Exists(path)) { error = "no such voice message"; return null; }
        return File.ReadAllBytes(path);
    }
}

/// <summary>
/// The voice service of this client: records from a capture on the engine's clock, writes voice files, keeps them in
/// a store by id and plays them through the engine. Codes: 0 done, 4001 set up without an application number or a
/// user, 4103 too short, 4101 no capture, 4201 upload refused, 4301 download refused, 4401 file unreadable.
/// </summary>
public sealed class LocalVoiceSdk : IVoiceSdk
{
    public const int InitRefused = 4001, TooShort = 4103, NoCapture = 4101, UploadRefused = 4201, DownloadRefused = 4301, Unreadable = 4401;
    public const int MinMessageMs = 1000;

    private readonly Func<IVoiceCapture?> _capture;
    private readonly IVoiceStore _store;
    private readonly Func<Realm.Engine.Engine?> _engine;
    private IVoiceCapture? _recording;
    private string _recordPath = "";
    private List<float>? _samples;
    private double _lastRead;
    private float _level;
    private int _micVolume = 100;
    private AudioSource? _player;
    private uint _playTimer;
    private string _playing = "";

    public LocalVoiceSdk(Func<IVoiceCapture?> capture, IVoiceStore store, Func<Realm.Engine.Engine?> engine)
    {
        _capture = capture;
        _store = store;
        _engine = engine;
    }

    public int MaxMessageLength { get; set; } = 60000;
    public bool TestEnvironment { get; private set; }
    /// <summary>The user signed in to push-to-talk, or "".</summary>
    public string SignedIn { get; private set; } = "";

    // this service keeps its messages itself: it needs an application number and a user, not their key
    public int Init(string appId, string userId) =>
        int.TryParse(appId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _) && userId.Length > 0 ? 0 : InitRefused;

    public void SetTestEnvironment(bool test) => TestEnvironment = test;

    public void Authenticate(int appId, string userId, string key) => SignedIn = userId;
    public event Action<int, string>? RecordComplete;
    public event Action<int, string, string>? UploadComplete;
    public event Action<int, string, string>? DownloadComplete;
    public event Action<int, string>? PlayComplete;
    public event Action<int, string, string>? ConvertTextComplete;

    /// <summary>No recogniser on the desktop: every request answers, a frame later, that it could not be read.</summary>
    public void SpeechToText(string fileId, string language)
    {
        LoggerHelper.Info("voice: speech to text asked for " + fileId + " (" + language + "); no recogniser here");
        TimerManager2.CallNextFrame(() => ConvertTextComplete?.Invoke(Unreadable, fileId, ""));
    }

    private static double Now() => ClientRuntime.Current.Core.MonotonicMilliseconds();

    public int StartRecording(string filePath)
    {
        var c = _capture();
        if (c is null) return NoCapture;
        _recording = c;
        _recordPath = filePath;
        _samples = new List<float>();
        _lastRead = Now();
        TimerManager2.AddTimer(0, 50, Pump);
        return 0;
    }

    /// <summary>Takes what was spoken since the last read; stops itself at the longest message.</summary>
    private void Pump() => Take(stopAtCap: true);

    private void Take(bool stopAtCap)
    {
        if (_recording is null || _samples is null) return;
        var now = Now();
        var want = (int)((now - _lastRead) * VoiceFile.SampleRate / 1000);
        var room = MaxMessageLength * (VoiceFile.SampleRate / 1000) - _samples.Count;
        want = Math.Min(want, Math.Max(0, room));
        if (want > 0)
        {
            var buf = new float[want];
            _recording.Read(buf);
            var gain = _micVolume / 100f;
            double sum = 0;
            for (var i = 0; i < buf.Length; i++)
            {
                buf[i] = Math.Clamp(buf[i] * gain, -1f, 1f);
                sum += buf[i] * buf[i];
            }
            _level = (float)Math.Sqrt(sum / buf.Length);
            _samples.AddRange(buf);
            _lastRead += want * 1000.0 / VoiceFile.SampleRate;
        }
        if (stopAtCap && room - want <= 0) StopRecording();
    }

    public void StopRecording()
    {
        if (_recording is null) return;
        Take(stopAtCap: false);
        TimerManager2.DelTimer(Pump);
        var samples = _samples!.ToArray();
        var path = _recordPath;
        _recording = null;
        _samples = null;
        if (samples.Length * 1000L / VoiceFile.SampleRate < MinMessageMs)
        {
            RecordComplete?.Invoke(TooShort, "");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, VoiceFile.Write(samples));
        }
        catch (IOException ex)
        {
            LoggerHelper.Error("voice file not written: " + ex.Message);
            RecordComplete?.Invoke(NoCapture, "");
            return;
        }
        RecordComplete?.Invoke(0, path);
    }

    public bool IsInVoiceRoom() => false;

    public uint GetFileDuration(string filePath)
    {
        try { return (uint)(VoiceFile.Read(File.ReadAllBytes(filePath)).Length * 1000L / VoiceFile.SampleRate); }
        catch (Exception ex) when (ex is IOException or InvalidDataException) { return 0; }
    }

    public void UploadFile(string filePath)
    {
        string? id = null, error;
        try { id = _store.Put(File.ReadAllBytes(filePath), out error); }
        catch (IOException ex) { error = ex.Message; }
        if (id is null) LoggerHelper.Error("voice upload refused: " + error);
        TimerManager2.CallNextFrame(() => UploadComplete?.Invoke(id is null ? UploadRefused : 0, filePath, id ?? ""));
    }

    public void DownloadFile(string fileId, string filePath)
    {
        var bytes = _store.Get(fileId, out var error);
        var code = 0;
        if (bytes is null)
        {
            LoggerHelper.Error("voice download refused: " + fileId + ": " + error);
            code = DownloadRefused;
        }
        else
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                File.WriteAllBytes(filePath, bytes);
            }
            catch (IOException ex)
            {
                LoggerHelper.Error("voice download not written: " + ex.Message);
                code = DownloadRefused;
            }
        }
        TimerManager2.CallNextFrame(() => DownloadComplete?.Invoke(code, filePath, fileId));
    }

    public void PlayFile(string filePath)
    {
        StopPlayFile();
        float[] samples;
        try { samples = VoiceFile.Read(File.ReadAllBytes(filePath)); }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            LoggerHelper.Error("voice file '" + filePath + "' does not play: " + ex.Message);
            TimerManager2.CallNextFrame(() => PlayComplete?.Invoke(Unreadable, filePath));
            return;
        }
        var engine = _engine();
        if (engine is null)
        {
            TimerManager2.CallNextFrame(() => PlayComplete?.Invoke(Unreadable, filePath));
            return;
        }
        if (!_player.IsAlive())
        {
            var go = new SceneObject(engine, "VoicePlayer");
            engine.KeepAcrossLoads(go);
            _player = go.AddComponent<AudioSource>();
            _player.PlayOnAwake = false;
        }
        var clip = AudioClip.Create(Path.GetFileName(filePath), 1, VoiceFile.SampleRate, samples);
        _player!.Clip = clip;
        _player.Loop = false;
        _player.SpatialBlend = 0;
        _player.Play();
        _playing = filePath;
        _playTimer = TimerManager.AddTimer((uint)(clip.Length * 1000), 0, () =>
        {
            _playTimer = 0;
            _playing = "";
            PlayComplete?.Invoke(0, filePath);
        });
    }

    public void StopPlayFile()
    {
        if (_playTimer != 0) TimerManager.DelTimer(_playTimer);
        _playTimer = 0;
        _playing = "";
        if (_player.IsAlive()) _player!.Stop();
    }

    public string PlayingFile => _playing;
    public int GetMicLevel() => (int)Math.Round(_level * 100);
    public void SetMicVolume(int volume) => _micVolume = Math.Clamp(volume, 0, 200);
    public int GetMicVolume() => _micVolume;
}
