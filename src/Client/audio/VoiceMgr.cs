/*
 * Turns voice events from the bus into calls on an IVoiceSdk, and the service's completions back
 * into bus events. A recording that ends reaches OnRecordComplete, which uploads the file, then
 * OnUploadComplete, which dispatches the file id; playback runs from PlayUrl through a download to
 * PlaySaved. Each of these service steps goes through a small delegate object that hooks one
 * completion event when constructed and unhooks when it fires, so a new one is built for each
 * request and then started. The bus handlers for recording and playing do nothing until
 * isUseAudioRec is on.
 */
using System.Globalization;
using tq.util;

/// <summary>
/// Voice messages: records one through the voice service, uploads it and hands its file id to the scripts; downloads a
/// message by id and plays it. Reports the microphone level every 200 ms while recording. Driven by bus events only.
/// </summary>
public sealed class VoiceMgr
{
    private static VoiceMgr? _instance;

    /// <summary>
    /// Creating the manager is what subscribes it to the bus, so the first read of this property
    /// has that side effect.
    /// </summary>
    public static VoiceMgr Instance => _instance ??= new VoiceMgr();

    [StaticReset("VoiceMgr.ResetStatics")]
    internal static void ResetStatics()
    {
        // Disposing comes before the reference is dropped: listeners left on the bus would keep
        // the old manager answering beside the next one.
        _instance?.Dispose();
        _instance = null;
    }

    private string rootPath = "";
    private bool isInit, isPlaying, isCancel;
    /// <summary>
    /// Length of the last recording as GetFileDuration gives it, in milliseconds with
    /// LocalVoiceSdk; it goes out with the upload and parse events.
    /// </summary>
    private uint recordTime;
    private readonly bool isMobile;
    /// <summary>
    /// Remembers a granted permission only; after a refusal the next start asks again.
    /// </summary>
    private bool hasPermission;
    private string recFilePath = "";
    /// <summary>
    /// Set by whichever stop request came last; it decides whether RECORD_UPLOAD_SUCCESS is
    /// dispatched for the upload.
    /// </summary>
    private bool isStopRecordAndParse;
    private bool isUseAudioRec;
    private bool isRecording;
    public bool IsRecording => isRecording;
    /// <summary>
    /// Holds the file id of the last successful upload, not an address, and is empty before the
    /// first one.
    /// </summary>
    private string downLoadUrl = "";
    /// <summary>
    /// Removal from the bus needs both the event name and the id, so they are kept as pairs.
    /// </summary>
    private readonly List<(string Name, double Id)> listeners = new();

    /// <summary>The voice service; this client's own by default.</summary>
    public IVoiceSdk Sdk;
    /// <summary>Whether recording is allowed; on the desktop, whether a capture exists.</summary>
    public Func<bool> AskPermission;

    public VoiceMgr() : this(null) { }

    public VoiceMgr(IVoiceSdk? sdk) : this(sdk, null) { }

    /// <summary>A manager over that service; <paramref name="mobile"/> stands for the platform's own answer (tests).</summary>
    internal VoiceMgr(IVoiceSdk? sdk, bool? mobile)
    {
        isMobile = mobile ?? CheckIsEditor();
        // The default service has no capture, so its StartRecording returns 4101 and the recording
        // ends as a failure; uploads and playback still work through the folder store. The engine
        // is looked up at each playback, not here.
        Sdk = sdk ?? new LocalVoiceSdk(() => null, new FolderVoiceStore(Path.Combine(FileUtilNew.GetPersisitPath(), "voice", "store")),
            () => ClientRuntime.Current.Engine);
        // On the desktop this answers true without looking for a capture, so a missing one shows
        // up only when the recording is started.
        AskPermission = () => isMobile ? CommonUtil.GetPermission("android.permission.RECORD_AUDIO") : true;
        AddListener();
    }

    public bool IsPlaying => isPlaying;
    public string LastFileId => downLoadUrl;

    /// <summary>
    /// True on Android and iOS, the reverse of what the name suggests; the constructor takes it as
    /// the mobile flag.
    /// </summary>
    public bool CheckIsEditor() => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    private void AddListener()
    {
        RemoveListener();
        On(VoiceEventType.START_RECORD_SOUND, _ => StartRecord());
        // Both start events begin the same recording; the stop event that follows picks plain or
        // parse handling.
        On(VoiceEventType.START_PARSE_SOUND, _ => StartRecord());
        On(VoiceEventType.STOP_RECORD_SOUND, _ => StopRecord());
        On(VoiceEventType.STOP_RECORD_AND_PARSE, _ => StopRecordAndParse());
        On(VoiceEventType.CANCEL_RECORD_SOUND, _ => CancelRecord());
        On(VoiceEventType.CANCEL_PARSE_SOUND, _ => CancelRecord());
        On(VoiceEventType.STOP_PARSE_SOUND, _ => StopAndParse());
        // With no argument the id is null and with a null argument it is empty; PlayUrl refuses
        // both.
        On(VoiceEventType.PLAY_RECORD_URL, a => PlayUrl(a is { Length: > 0 } ? Convert.ToString(a[0], CultureInfo.InvariantCulture) : null));
        On(VoiceEventType.STOP_PLAY_RECORD, _ => StopPlay());
        On(UIEventType.CHANGE_VOICE_MIC_VOLUME, a => ChangeMicVolumeHandler(a is { Length: > 0 } && a[0] is not null ? Convert.ToDouble(a[0], CultureInfo.InvariantCulture) : 0));
        // Only a boxed true switches recording on; a missing argument or a value of another type
        // switches it off.
        On(AudioEventType.SET_IS_USE_AUDIO_RECORD, a => SetIsUseAudioRec(a is { Length: > 0 } && a[0] is true));
        On(tq.game.evt.AudioEventType.INIT_ULX, a => InitUlx(Text(a, 0), Text(a, 1), Text(a, 2),
            a is { Length: > 3 } && a[3] is not null ? Convert.ToDouble(a[3], CultureInfo.InvariantCulture) : 0));
    }

    private static string Text(object?[]? a, int i) => a is not null && i < a.Length ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? "" : "";

    private void On(string name, Action<object?[]?> h) => listeners.Add((name, EventDispatcher.AddEventListener(name, a => h(a))));

    private void RemoveListener()
    {
        foreach (var (n, id) in listeners) EventDispatcher.RemoveEventListener(n, id);
        listeners.Clear();
    }

    public void Dispose() => RemoveListener();

    public static void DisposeClass()
    {
        _instance?.Dispose();
        _instance = null;
    }

    public void SetIsUseAudioRec(bool on) => isUseAudioRec = on;
    public bool GetIsUseAudioRec() => isUseAudioRec;

    public string GetVoicePath()
    {
        // The path is worked out once, but the folder is created on each call if it is absent, so
        // callers can write into it straight away.
        if (rootPath.Length == 0) rootPath = FileUtilNew.GetPersisitPath() + "/voice";
        Directory.CreateDirectory(rootPath);
        return rootPath;
    }

    /// <summary>
    /// Sets the voice service up once a run, on a mobile platform only; a failed set-up counts as done too. The key
    /// and the ids are never logged.
    /// </summary>
    public void InitUlx(string appId, string key, string userId, double test)
    {
        // On the desktop this returns before isUseAudioRec is set, so there only SetIsUseAudioRec,
        // directly or through its event, can enable the handlers.
        if (!isMobile || isInit) return;
        isUseAudioRec = true;
        var code = Sdk.Init(appId, userId);
        isInit = true;
        if (code != 0)
        {
            LoggerHelper.Warning(string.Format(CultureInfo.InvariantCulture, "语音Init Failed {0}", code));
            return;
        }
        LoggerHelper.Debug("ulx init success");
        // The cast drops the fraction, so 0.9 leaves the test environment off and 1 turns it on.
        if ((int)test != 0) Sdk.SetTestEnvironment(true);
        // Parse throws on anything but plain digits. LocalVoiceSdk.Init tests the id with the same
        // number style and returns 4001 if it does not parse, so such an id has already left the
        // method above.
        Sdk.Authenticate(int.Parse(appId, NumberStyles.None, CultureInfo.InvariantCulture), userId, key);
        Sdk.MaxMessageLength = 60000;
    }

    private void StartRecord()
    {
        if (!isUseAudioRec) return;
        isCancel = false;
        recordTime = 0;
        isRecording = true;
        if (!hasPermission)
        {
            hasPermission = AskPermission();
            if (!hasPermission)
            {
                EventDispatcher.DispatchEvent(VoiceEventType.SHOW_VOLOUME_UI, [false]);
                return;
            }
        }
        LoggerHelper.Debug("*开始录制");
        // Set again because InitUlx may have returned early. LocalVoiceSdk stops itself at this
        // length: 60 s is 960000 samples, a file of 1920016 bytes. VoiceFile.Read refuses files
        // over 1952016 bytes (61 s), so a longer limit here needs MaxBytes raised too.
        Sdk.MaxMessageLength = 60000;
        new AudioRecordDelegateImpl(Sdk, OnRecordComplete).start();
        TimerManager2.AddTimer(0, 200, LevelTick);
    }

    private void LevelTick()
    {
        // With LocalVoiceSdk this is the root mean square of the latest read times 100, from 0 to
        // 100; a value of 0.25 gives 25.
        var level = Sdk.GetMicLevel();
        LoggerHelper.Debug("recordingLevel:" + level);
        EventDispatcher.DispatchEvent(VoiceEventType.ON_RECORD_VOLUME, [level]);
    }

    private void StopRecord()
    {
        if (!isUseAudioRec) return;
        LoggerHelper.Debug("StopRecord");
        isStopRecordAndParse = false;
        isRecording = false;
        // LocalVoiceSdk raises RecordComplete inside this call, so the flags that OnRecordComplete
        // reads must be set before it.
        Sdk.StopRecording();
    }

    private void StopRecordAndParse()
    {
        if (!isUseAudioRec) return;
        LoggerHelper.Debug("StopRecordAndParse");
        isStopRecordAndParse = true;
        isRecording = false;
        Sdk.StopRecording();
    }

    private void CancelRecord()
    {
        if (!isUseAudioRec) return;
        // Must precede StopRecord, since the completion can run before that call returns and would
        // otherwise upload the cancelled message.
        isCancel = true;
        StopRecord();
    }

    private void OnRecordComplete(int code, string filePath)
    {
        LoggerHelper.Debug("录制回调：code:" + code + "filePath:" + filePath);
        TimerManager2.DelTimer(LevelTick);
        if (code != 0)
        {
            isRecording = false;
            // The voice room is checked first, so it wins over the code. 4103 is
            // LocalVoiceSdk.TooShort, under 1000 ms: 12800 samples last 800 ms and get it. Any
            // other code, such as -1 for a refused start, goes into the general text.
            var why = Sdk.IsInVoiceRoom() ? "当前正在通话中, 无法录制语音" : code == 4103 ? "录制时长太短" : "录制失败:" + code;
            LoggerHelper.Warning(why);
            // the scripts learn it too, so the recording panel does not wait for an upload that never comes
            EventDispatcher.DispatchEvent(VoiceEventType.RECORD_SOUND_FAIL, [code, why]);
            return;
        }
        LoggerHelper.Debug("录制完成:" + filePath);
        recFilePath = filePath;
        recordTime = Sdk.GetFileDuration(filePath);
        // A cancelled recording that was written ends here: its file stays on disk, and nothing is
        // uploaded or dispatched.
        if (isCancel) return;
        // Copied to a local because the upload answers later, when another stop may already have
        // changed the field.
        var parse = isStopRecordAndParse;
        // Checked again because a recording can reach its longest length and complete after the
        // switch was turned off.
        if (!isUseAudioRec) return;
        new FileUploadDelegateImpl(Sdk, (c, p, id) => OnUploadComplete(parse, c, id)).start(recFilePath);
    }

    private void OnUploadComplete(bool parse, int code, string fileId)
    {
        if (code != 0)
        {
            LoggerHelper.Warning("上传失败" + code);
            EventDispatcher.DispatchEvent(VoiceEventType.RECORD_UPLOAD_FAIL, [fileId, recordTime]);
            return;
        }
        LoggerHelper.Debug("上传成功:" + fileId);
        downLoadUrl = fileId;
        // A parse request skips this event, but PARSE_SOUND_RETURN_URL below is dispatched for
        // both kinds of stop.
        if (!parse) EventDispatcher.DispatchEvent(VoiceEventType.RECORD_UPLOAD_SUCCESS, [fileId, recordTime]);
        ParseRecordReturnUrl(fileId);
    }

    private void ParseRecordReturnUrl(string fileId)
    {
        if (!isUseAudioRec) return;
        LoggerHelper.Debug("语音识别转换取消");
        // The first argument is an empty string because no recognition is requested here; the file
        // id and the duration follow.
        EventDispatcher.DispatchEvent(VoiceEventType.PARSE_SOUND_RETURN_URL, ["", fileId, recordTime]);
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, '_' or '-'. The 24 hex digits that
    /// FolderVoiceStore.Put makes pass, while "a/b" fails on the slash. A refusal is dispatched at
    /// once, before this method returns, not a frame later as LocalVoiceSdk's own download failures
    /// are.
    /// </summary>
    private void PlayUrl(string? fileId)
    {
        if (!isUseAudioRec) return;
        if (isPlaying) StopPlay();
        // an id the service cannot have made is refused with the download's failure
        if (string.IsNullOrEmpty(fileId) || fileId.Length > 64 || !fileId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
        {
            LoggerHelper.Warning("下载失败 bad file id");
            EventDispatcher.DispatchEvent(VoiceEventType.PLAY_RECORD_COMPLETE, [fileId ?? "", LocalVoiceSdk.DownloadRefused]);
            return;
        }
        // every message goes through one file, replaced by the next download
        DownloadAndPlay(fileId, GetVoicePath() + "/ulxVoiceDownload");
    }

    /// <summary>
    /// A failed download is reported through the same event as a finished playback, so listeners
    /// must read the code: with LocalVoiceSdk 0 is played, 4301 is a refused download and 4401 is a
    /// file that could not be played.
    /// </summary>
    public void DownloadAndPlay(string fileId, string filePath)
    {
        new FileDownloadDelegateImpl(Sdk, (code, path, id) =>
        {
            if (code != 0)
            {
                LoggerHelper.Warning("下载失败" + code);
                EventDispatcher.DispatchEvent(VoiceEventType.PLAY_RECORD_COMPLETE, [id, code]);
                return;
            }
            LoggerHelper.Debug("下载成功:" + path);
            PlaySaved(path, id);
        }).start(fileId, filePath);
    }

    /// <summary>
    /// A file played by path has no id, so its completion event carries an empty one.
    /// </summary>
    public void PlaySaved(string filePath) => PlaySaved(filePath, "");

    private void PlaySaved(string filePath, string fileId)
    {
        // StopPlay clears isPlaying, so it has to run before the flag is set. The flag in turn is
        // set before start, so that a completion raised inside start would still leave it false.
        StopPlay();
        isPlaying = true;
        LoggerHelper.Debug("PlaySaved:" + filePath);
        new AudioPlayDelegateImpl(Sdk, (code, _) =>
        {
            isPlaying = false;
            if (code != 0) LoggerHelper.Warning("播放失败" + code);
            else LoggerHelper.Debug("播放完成" + "0");
            EventDispatcher.DispatchEvent(VoiceEventType.PLAY_RECORD_COMPLETE, [fileId, code]);
        }).start(filePath);
    }

    private void StopPlay()
    {
        if (!isUseAudioRec) return;
        // Cleared here because LocalVoiceSdk.StopPlayFile cancels its timer and raises no
        // PlayComplete for a stopped file.
        isPlaying = false;
        Sdk.StopPlayFile();
    }

    private void ChangeMicVolumeHandler(double v)
    {
        // Only InitUlx on a mobile platform sets isInit, so on the desktop the volume event is
        // ignored; SetMicVolume itself has no such condition.
        if (!isInit) return;
        SetMicVolume(v);
    }

    /// <summary>
    /// The fraction is dropped, then the value is held to 0 to 200. In LocalVoiceSdk 100 leaves the
    /// sound as it is: 150.9 becomes 150, a gain of 1.5, and 250 becomes 200.
    /// </summary>
    public void SetMicVolume(double v) => Sdk.SetMicVolume(Math.Clamp((int)v, 0, 200));
    public int GetMicVolume() => Sdk.GetMicVolume();
    public int GetMicLevel() => Sdk.GetMicLevel();

    public void StopAndParse() { }

    public void ParseRecord() { }

    public void ImRecordVolume() { }

    /// <summary>
    /// Removes at most one ASCII comma and then at most one full-width comma from the end: "hi，,"
    /// becomes "hi", while "hi,," becomes "hi,". Empty text comes back unchanged.
    /// </summary>
    public static string CorrectText(string text)
    {
        if (text.EndsWith(',')) text = text[..^1];
        if (text.EndsWith('，')) text = text[..^1];
        return text;
    }
}

/// <summary>Starts a recording into the next numbered file and answers with its first completion.</summary>
public sealed class AudioRecordDelegateImpl
{
    [StaticReset("AudioRecordDelegateImpl.sUid")]
    internal static void ResetUid() => sUid = 0;
    /// <summary>
    /// Shared by all recordings and starting from 0 in each run, so LocalVoiceSdk overwrites files
    /// of the same number from an earlier run.
    /// </summary>
    internal static int sUid;
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string> handler;

    public AudioRecordDelegateImpl(IVoiceSdk sdk, Action<int, string> handler)
    {
        this.sdk = sdk;
        this.handler = handler;
        sdk.RecordComplete += Inner;
    }

    private void Inner(int code, string path)
    {
        // Unhooked before the handler runs, so a handler that starts another recording does not
        // leave this object listening for it.
        sdk.RecordComplete -= Inner;
        handler(code, path);
    }

    public void start()
    {
        // The number is used up even when the start is refused, so the file numbers can have gaps.
        var path = FileUtilNew.GetPersisitPath() + "/" + sUid++ + ".silk";
        // LocalVoiceSdk raises no RecordComplete for a refused start, so Inner is called by hand
        // to unhook and answer. The handler gets -1 and an empty path, not the service's own code.
        if (sdk.StartRecording(path) != 0) Inner(-1, "");
    }
}

public sealed class FileUploadDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> handler;

    public FileUploadDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        this.handler = handler;
        // Hooked before start can be called, so a service that answers inside UploadFile is heard
        // too.
        sdk.UploadComplete += Inner;
    }

    private void Inner(int code, string path, string id)
    {
        sdk.UploadComplete -= Inner;
        handler(code, path, id);
    }

    /// <summary>
    /// LocalVoiceSdk reads and stores the file during this call and answers on the next frame; a
    /// refusal arrives as 4201 with an empty id.
    /// </summary>
    public void start(string filePath) => sdk.UploadFile(filePath);
}

public sealed class FileDownloadDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> handler;

    public FileDownloadDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        this.handler = handler;
        sdk.DownloadComplete += Inner;
    }

    private void Inner(int code, string path, string id)
    {
        sdk.DownloadComplete -= Inner;
        handler(code, path, id);
    }

    /// <summary>
    /// LocalVoiceSdk replaces a file already at this path, and answers with the same path and id
    /// even when the download failed.
    /// </summary>
    public void start(string fileId, string filePath) => sdk.DownloadFile(fileId, filePath);
}

public sealed class AudioPlayDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string> handler;

    public AudioPlayDelegateImpl(IVoiceSdk sdk, Action<int, string> handler)
    {
        this.sdk = sdk;
        this.handler = handler;
        sdk.PlayComplete += Inner;
    }

    private void Inner(int code, string path)
    {
        sdk.PlayComplete -= Inner;
        handler(code, path);
    }

    /// <summary>
    /// LocalVoiceSdk stops what is playing first, then completes with 0 on a timer of the clip's
    /// length, or with 4401 a frame later if the file cannot be read or there is no engine.
    /// </summary>
    public void start(string filePath) => sdk.PlayFile(filePath);
}

/// <summary>Turns an uploaded message into text and answers with the first such completion.</summary>
public sealed class ConvertTextDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> handler;

    public ConvertTextDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        this.handler = handler;
        sdk.ConvertTextComplete += Inner;
    }

    /// <summary>
    /// The file id comes before the text here, while for uploads and downloads the id is last; the
    /// delegate types are identical, so the compiler does not catch a swap.
    /// </summary>
    private void Inner(int code, string fileId, string text)
    {
        sdk.ConvertTextComplete -= Inner;
        handler(code, fileId, text);
    }

    /// <summary>
    /// LocalVoiceSdk has no recogniser and answers each request with 4401 and empty text a frame
    /// later.
    /// </summary>
    public void start(string fileId, string language) => sdk.SpeechToText(fileId, language);
}
