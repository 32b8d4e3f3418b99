/*
 * Drives the hot update one step at a time. An event carries a step number to OnRequireResupdate,
 * which calls the matching method; results go back as events through SendResult. CheckVer fills
 * the packaged and local versions, OnCheckUnzip decides from them whether the packaged lists must
 * be unpacked, and SaveVerInfo records the remote versions after a download. OnInit has to run
 * first, because it registers the listener and sets the paths that CheckVer reads. Small state
 * texts are kept on the device as "MD5,version" or as a single value and are written through
 * WriteText.
 */
using System.Globalization;
using System.Text;
using Realm.Engine.Scene;
using tq.util;

namespace tq.res
{
    /// <summary>The step and answer numbers shared by the hot update, the update screen and the root.</summary>
    public static class ResUpdateResultType
    {
        /// <summary>
        /// The SendResult calls pass these numbers as literals, so a changed value here must be
        /// changed there too.
        /// </summary>
        public const int CHECK_VER = 1;
        public const int CHECK_UNZIP = 2;
        public const int UNZIP = 3;
        public const int UPDATE_VER = 4;
        public const int CHECK_HOT = 5;
        public const int GET_DOWNLOAD_SIZE = 6;
        public const int DOWNLOADING = 7;
        /// <summary>
        /// Only an answer: it carries the progress while DOWNLOADING runs, and OnRequireResupdate
        /// has no case for it.
        /// </summary>
        public const int DOWNLOAD_RATE = 8;
        /// <summary>
        /// Only a request: SaveVerInfo sends no answer, so a caller must not wait for one.
        /// </summary>
        public const int SAVE_VER_INFO = 9;
    }

    /// <summary>
    /// The hot-update step machine. It does nothing by itself: each "require.resupdate" [step] runs one step on
    /// the main thread (the long ones as routines on this component, the blocking network work on worker
    /// threads) and every finished step answers "resupdate.result" [step, ok, text(, value)] through the
    /// main-thread queue, so an answer never arrives inside its request.
    /// </summary>
    public sealed partial class ResUpdateMgr : Behaviour
    {
        public const string REQUIRE_RESUPDATE = "require.resupdate";
        public const string RESUPDATE_RESULT = "resupdate.result";
        public const string RESUPDATE_RESTARTAPP = "resupdate.restartapp";
        public const string UNZIP_RESULT = "unzip.result";
        public const string EXT_NEW = "s.new.ext.data";
        public const string EXT_RV = "s.rv.ext.data";
        public const string OBJECT_NAME = "ResUpdateMgr";
        public const int MAX_WAIT_CNT = 1000;

        public static readonly string dbhash = UpdateText.PlainId("data/data.db");

        private static ResUpdateMgr? _instance;
        /// <summary>
        /// Built on first use and cleared by DisposeClass, so that a path from an earlier runtime
        /// is not kept.
        /// </summary>
        private static string? saveCdnPath;

        /// <summary>
        /// Three sets of versions: insider ones come from the package, local ones from the device,
        /// remote ones from the last successful CDN check. An empty version means that none is
        /// known.
        /// </summary>
        public string insiderDataVer = "", insiderDataMd5 = "", insiderResVer = "", insiderResMd5 = "";
        /// <summary>
        /// The unsplit packaged texts, kept so that UpdateVerFun can write them to the device
        /// unchanged.
        /// </summary>
        public string insiderDataVerStr = "", insiderResVerStr = "";
        public string localDataVer = "", localDataMd5 = "", localResVer = "", localResMd5 = "", localAppVer = "", localAppMd5 = "";
        public string remoteDataVer = "", remoteDataMd5 = "", remoteResVer = "", remoteResMd5 = "", remoteAppVer = "", remoteAppMd5 = "";
        /// <summary>
        /// Signatures that came with the remote lists; SaveVerInfo stores each beside the summary
        /// it belongs to.
        /// </summary>
        public string remoteDataSig = "", remoteResSig = "";

        /// <summary>Which lists the last check downloaded and applied.</summary>
        public bool dataTaken, resTaken;

        public string insideVerDataInfoPath = "", insideVerResInfoPath = "", insideVerAppInfoPath = "";
        public string localVerDataInfoPath = "", localVerResInfoPath = "";

        private string errorCode = "";
        /// <summary>
        /// isStop is set by Dispose and cleared by AddResUpdateListen; the routines test it and end
        /// without an answer.
        /// </summary>
        public bool isCheckHotSuccess, needDownLoad, needDownloadApp, isStop;
        /// <summary>
        /// The last step number asked for, or -1 before the first. It is set before the switch, so
        /// it also takes numbers that have no case.
        /// </summary>
        public int initStatus = -1;
        /// <summary>
        /// Size of the pending download in whole kilobytes, set by GetDownloadSize.
        /// </summary>
        public double _HotUpdateSize;
        /// <summary>
        /// A value of -1 means that no listener is registered.
        /// </summary>
        public double resUpdateListenId = -1, unzipResultId = -1, oneVerDataLoadedListenId = -1;

        public string ErrorCode { get => errorCode; set => errorCode = value ?? ""; }

        /// <summary>The component on the persistent object "ResUpdateMgr" of the current engine, made on first use.</summary>
        public static ResUpdateMgr Instance
        {
            get
            {
                // A destroyed component counts as missing, so a new one is found or made on the
                // current engine.
                if (_instance is not null && !_instance.IsDestroyed) return _instance;
                var engine = Realm.Engine.Engine.Current ?? throw new InvalidOperationException("the hot update needs a current engine");
                return Create(engine);
            }
        }

        /// <summary>Finds or makes the component on <paramref name="engine"/> (tests pass their own engine).</summary>
        public static ResUpdateMgr Create(Realm.Engine.Engine engine)
        {
            var obj = engine.Find(OBJECT_NAME);
            if (obj is null)
            {
                obj = new SceneObject(engine, OBJECT_NAME);
                engine.KeepAcrossLoads(obj);
            }
            // Points the static instance at this engine's component, also when the component was
            // there already. Calling Create twice on one engine therefore gives the same
            // component.
            _instance = obj.GetComponent<ResUpdateMgr>() ?? obj.AddComponent<ResUpdateMgr>();
            return _instance;
        }

        /// <summary>
        /// Asks without creating, unlike Instance.
        /// </summary>
        public static bool Exists => _instance is not null && !_instance.IsDestroyed;

        /// <summary>
        /// The info paths are empty until InitPath has run, so this must come before the first
        /// CheckVer.
        /// </summary>
        public void OnInit()
        {
            AddResUpdateListen();
            InitPath();
            InitVer();
            VerMgr.Instance.PrepareDb2();
        }

        /// <summary>
        /// Removes an earlier registration first, so a repeated call leaves one listener and a step
        /// does not run twice. It also clears isStop, which lets routines run again after a
        /// Dispose.
        /// </summary>
        public void AddResUpdateListen()
        {
            RemoveResUpdateListen();
            resUpdateListenId = EventDispatcher.AddEventListener(REQUIRE_RESUPDATE, OnRequireResupdate);
            isStop = false;
        }

        public void RemoveResUpdateListen()
        {
            if (resUpdateListenId >= 0) EventDispatcher.RemoveEventListener(REQUIRE_RESUPDATE, resUpdateListenId);
            resUpdateListenId = -1;
        }

        /// <summary>
        /// Packaged paths start with JarPrefix, which readString uses to tell them from device
        /// paths.
        /// </summary>
        public void InitPath()
        {
            insideVerDataInfoPath = UpdateEnv.JarPrefix + VerFiles.VER_DATA + ".info";
            insideVerResInfoPath = UpdateEnv.JarPrefix + VerFiles.VER_RES + ".info";
            insideVerAppInfoPath = UpdateEnv.JarPrefix + "app.info";
            localVerDataInfoPath = ClientRuntime.Current.Update.PersistPath() + "/" + VerFiles.VER_DATA + ".info";
            localVerResInfoPath = ClientRuntime.Current.Update.PersistPath() + "/" + VerFiles.VER_RES + ".info";
        }

        /// <summary>
        /// Empty has a meaning later: OnCheckUnzip takes an empty local version as "nothing
        /// unpacked yet", and StartCheckHot sends "0" in its place.
        /// </summary>
        public void InitVer()
        {
            insiderDataVer = insiderResVer = localDataVer = localResVer = localAppVer = "";
        }

        private void OnRequireResupdate(object?[]? args)
        {
            // The step must be a boxed int. A null or empty array is refused, and so is a boxed
            // long or double such as 5.0.
            if (args is not { Length: > 0 } || args[0] is not int step)
            {
                LoggerHelper.Warning("require.resupdate without a step number");
                return;
            }
            initStatus = step;
            LoggerHelper.Debug("OnRequireResupdate " + step);
            switch (step)
            {
                case ResUpdateResultType.CHECK_VER: CheckVer(); break;
                case ResUpdateResultType.CHECK_UNZIP: OnCheckUnzip(); break;
                case ResUpdateResultType.UNZIP: OnUnzip(); break;
                case ResUpdateResultType.UPDATE_VER: OnUpdateVer(); break;
                case ResUpdateResultType.CHECK_HOT: CheckHot(); break;
                case ResUpdateResultType.GET_DOWNLOAD_SIZE: GetDownloadSize(); break;
                case ResUpdateResultType.DOWNLOADING: StartDownLoad(); break;
                case ResUpdateResultType.SAVE_VER_INFO: SaveVerInfo(); break;
            }
        }

        /// <summary>
        /// The fourth item is present only when a value was given. A boxed false is not null, so
        /// SendResult(2, true, "", false) sends four items, while step 1 sends three.
        /// </summary>
        public static void SendResult(int step, bool ok, string text, object? param = null)
        {
            var args = param is null ? new object?[] { step, ok, text } : new object?[] { step, ok, text, param };
            // the answer to a step asked for in a drain goes out in that drain: the check's steps do not wait a frame each
            EventDispatcher.DispatchEventSoon(RESUPDATE_RESULT, args);
        }

        public string GetCheckVersionTranslate(string text) => ClientRuntime.Current.Update.Translate(text);

        /// <summary>
        /// Takes kilobytes and rounds down. The limit is strict: 1024 gives "1024kb", 1025 gives
        /// "1M" and 2560 gives "2M".
        /// </summary>
        public string HotUpdateSizeStr => _HotUpdateSize > 1024
            ? Math.Floor(_HotUpdateSize / 1024).ToString(CultureInfo.InvariantCulture) + "M"
            : Math.Floor(_HotUpdateSize).ToString(CultureInfo.InvariantCulture) + "kb";

        public static byte[]? readFile(string path)
        {
            LoggerHelper.Debug("readFile:" + path);
            return ClientRuntime.Current.Update.ReadFile(path);
        }

        /// <summary>
        /// Gives "" for a missing file as well as for an empty one, so callers need only test the
        /// length.
        /// </summary>
        public static string readString(string path)
        {
            LoggerHelper.Debug("readstring:" + path);
            // Only packaged or absolute paths are read; a relative one gives "" without touching
            // the disk.
            if (!path.StartsWith(UpdateEnv.JarPrefix, StringComparison.Ordinal) && !Path.IsPathRooted(path)) return "";
            var bytes = ClientRuntime.Current.Update.ReadFile(path);
            return bytes is null ? "" : Encoding.UTF8.GetString(bytes);
        }

        /// <summary>Splits a ".info" text (MD5, version); false and nothing changed without a comma.</summary>
        private static bool SplitInfo(string text, bool trim, out string md5, out string ver)
        {
            md5 = ver = "";
            // "ab12,1.0.35" gives MD5 "ab12" and version "1.0.35"; parts after the second are
            // ignored. An empty text splits into one part and fails, which is how a missing file
            // ends up here.
            var parts = text.Split(',');
            if (parts.Length < 2) return false;
            md5 = trim ? parts[0].Trim() : parts[0];
            ver = trim ? parts[1].Trim() : parts[1];
            return true;
        }

        /// <summary>
        /// Drops the first two characters and shows at most eight of the rest: "1.0.1234" gives
        /// "0.1234", "1.0.12345678" gives "0.123456", and a text of two characters or fewer gives
        /// "".
        /// </summary>
        public static string DisplayVersion(string ver) => ver.Length <= 2 ? "" : ver.Substring(2, Math.Min(8, ver.Length - 2));

        /// <summary>
        /// Later-or-not of two version texts: dotted numbers compare as numbers ("1.0.10" after "1.0.9"); texts
        /// that are not dotted numbers fall back to an ordinal comparison.
        /// </summary>
        public static bool IsNewer(string a, string b)
        {
            // The ordinal fallback goes character by character, so there "b10" counts as older
            // than "b9".
            try { return UpdateText.CompareVer(a, b) > 0; }
            catch (FormatException) { return string.CompareOrdinal(a, b) > 0; }
        }

        /// <summary>
        /// Reads the two packaged summaries, then the two local ones, then the application version.
        /// An empty packaged text ends the step with a false answer; a missing local one is normal
        /// on a first start. The local texts are read later so that their versions replace the
        /// packaged ones on display.
        /// </summary>
        public void CheckVer()
        {
            insiderDataVerStr = readString(insideVerDataInfoPath);
            if (insiderDataVerStr.Length == 0)
            {
                errorCode = GetCheckVersionTranslate("读取内部ver_data.info失败：");
                SendResult(1, false, errorCode);
                return;
            }
            // A text without a comma leaves the fields as they were, and the step goes on.
            if (SplitInfo(insiderDataVerStr, true, out var md5, out var ver))
            {
                insiderDataVer = ver;
                insiderDataMd5 = md5;
                ClientRuntime.Current.Update.SetDisplayVersion("data", DisplayVersion(ver));
            }
            insiderResVerStr = readString(insideVerResInfoPath);
            if (insiderResVerStr.Length == 0)
            {
                errorCode = GetCheckVersionTranslate("读取内部ver_res.info失败：");
                SendResult(1, false, errorCode);
                return;
            }
            if (SplitInfo(insiderResVerStr, true, out md5, out ver))
            {
                insiderResVer = ver;
                insiderResMd5 = md5;
                ClientRuntime.Current.Update.SetDisplayVersion("res", DisplayVersion(ver));
            }
            // Without a local file localDataVer keeps its value, which after InitVer is "", and
            // OnCheckUnzip then asks for unpacking.
            if (SplitInfo(readString(localVerDataInfoPath), true, out md5, out ver))
            {
                localDataVer = ver;
                localDataMd5 = md5;
                ClientRuntime.Current.Update.SetDisplayVersion("data", DisplayVersion(ver));
            }
            if (SplitInfo(readString(localVerResInfoPath), true, out md5, out ver))
            {
                localResVer = ver;
                localResMd5 = md5;
                ClientRuntime.Current.Update.SetDisplayVersion("res", DisplayVersion(ver));
            }
            RepairDataFolder();
            CheckAppVer();
            SendResult(1, true, "");
        }

        /// <summary>
        /// Takes the application version from the device file if there is one, then lets the
        /// packaged file replace it only when that is strictly newer. On equal versions the device
        /// entry stays.
        /// </summary>
        private void CheckAppVer()
        {
            // the text and path the application version was taken from, for the last log line
            string realText = "", realPath = "";
            // An empty folder name means there is no device file to look at, so only the packaged
            // text counts.
            var dir = ClientRuntime.Current.Update.AppFileDir();
            if (dir.Length > 0)
            {
                var path = dir + "/app.info";
                var text = readString(path);
                LoggerHelper.Debug("localVerAppStr:" + text + ",path:" + path);
                if (SplitInfo(text, true, out var md5, out var ver))
                {
                    realText = text;
                    realPath = path;
                    localAppVer = ver;
                    localAppMd5 = md5;
                    ClientRuntime.Current.Update.SetDisplayVersion("app", DisplayVersion(ver));
                }
            }
            var packaged = readString(insideVerAppInfoPath);
            LoggerHelper.Debug("localVerAppStr2:" + packaged + ",path:" + insideVerAppInfoPath + "," + localAppVer);
            if (SplitInfo(packaged, false, out var pmd5, out var pver) && IsNewer(pver, localAppVer))
            {
                localAppVer = pver;
                localAppMd5 = pmd5;
                realText = packaged;
                realPath = insideVerAppInfoPath;
                ClientRuntime.Current.Update.SetDisplayVersion("app", DisplayVersion(pver));
            }
            LoggerHelper.Debug("localVerAppStr2: end");
            LoggerHelper.Debug("real app version:" + realText + ",path:" + realPath);
        }

        /// <summary>
        /// A missing local version always asks for unpacking. A newer packaged version does so only
        /// if server updates are off or CheckVerUnzip allows it. With local 1.0.5, packaged 1.0.7,
        /// server updates on and the recorded application version equal to the current one, the
        /// guard is false and nothing is unpacked; with server updates off, the same versions ask
        /// for it.
        /// </summary>
        public void OnCheckUnzip()
        {
            bool guard = !AppConfig.updateByServer || CheckVerUnzip();
            bool needUnzip = guard
                ? localResVer.Length == 0 || localDataVer.Length == 0 || IsNewer(insiderResVer, localResVer) || IsNewer(insiderDataVer, localDataVer)
                : localResVer.Length == 0 || localDataVer.Length == 0;
            LoggerHelper.Debug("needUnzip:" + needUnzip + ",localResVer:" + localResVer + ",localDataVer:" + localDataVer
                + ",insiderResVer:" + insiderResVer + ",insiderDataVer:" + insiderDataVer);
            // The answer is ok in both cases; the decision is in the fourth item.
            SendResult(2, true, "", needUnzip);
            if (!needUnzip)
            {
                Ext(EXT_NEW, "uncompress_result", "PHYLUM", "7", "CLASSFIELD", "pass");
                Ext(EXT_RV, "uncompressResult", "PHYLUM", "7", "CLASSFIELD", "pass");
            }
        }

        private static string VerUnzipPath => ClientRuntime.Current.Update.PersistPath() + "/config/VerUnzip.txt";

        /// <summary>
        /// Tells whether the application is later than the version noted in VerUnzip.txt. A missing
        /// file, or one whose reading fails with an IOException, counts as yes, so unpacking is
        /// then not held back.
        /// </summary>
        public static bool CheckVerUnzip()
        {
            var path = VerUnzipPath;
            if (!File.Exists(path)) return true;
            string text;
            try { text = File.ReadAllText(path).Trim(); }
            catch (IOException) { return true; }
            return CompareVer(ClientRuntime.Current.Update.AppVersionName(), text);
        }

        /// <summary>True when b is empty or a is later than b part by part; a part that is not a number counts as no.</summary>
        public static bool CompareVer(string a, string b)
        {
            // A blank VerUnzip.txt gives an empty b, which counts as older than whatever version
            // is installed.
            if (b.Length == 0) return true;
            return StringTools.CompareVer(a, b);
        }

        /// <summary>
        /// Notes the application version once UpdateVerFun has extracted both lists. The note only
        /// moves forward: with "1.2.0" on file, an application at "1.1.9" leaves it alone.
        /// </summary>
        public static void CheckSaveVerTxt()
        {
            if (!AppConfig.updateByServer) return;
            var path = VerUnzipPath;
            var app = ClientRuntime.Current.Update.AppVersionName();
            string old = "";
            // After a failed read the old text stays "", which CompareVer accepts, so the file is
            // written anew.
            try { if (File.Exists(path)) old = File.ReadAllText(path).Trim(); }
            catch (IOException) { }
            if (File.Exists(path) && !CompareVer(app, old)) return;
            WriteText(path, app);
        }

        /// <summary>
        /// Starts the copy of one picture and answers without waiting for it. The lists themselves
        /// are extracted in step 4, by UpdateVerFun.
        /// </summary>
        public void OnUnzip()
        {
            Ext(EXT_NEW, "uncompress", "PHYLUM", "6");
            Ext(EXT_RV, "uncompress", "PHYLUM", "6", "classfield", "");
            var target = ClientRuntime.Current.Update.PersistPath() + "/kpshare.jpg";
            StartRoutine(CopyTargetFile(UpdateEnv.JarPrefix + "texture/loadingUI/kpshare.jpg", target));
            SendResult(3, true, "");
        }

        /// <summary>Copies a packaged file to the device over one frame; a missing source is only logged.</summary>
        public static System.Collections.IEnumerator CopyTargetFile(string source, string target)
        {
            // Puts the blocking read and write off to a later frame, out of the routine's first
            // run.
            yield return null;
            var bytes = ClientRuntime.Current.Update.ReadFile(source);
            if (bytes is null)
            {
                LoggerHelper.Debug("copy: no packaged file " + source);
                yield break;
            }
            // Step 3 is answered without regard to this copy, so a disk error is only logged and
            // does not stop the update.
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Warning("copy " + source + " failed:" + ex.Message);
            }
        }

        /// <summary>
        /// Answers with the exact sum in bytes and keeps kilobytes for the progress text.
        /// </summary>
        public void GetDownloadSize()
        {
            long sum = 0;
            var list = VerMgr.Instance.GetHotDownloadList();
            foreach (var d in list) sum += d.len;
            if (list.Count > 0)
            {
                // Integer division would turn a 500-byte download into 0, so it is raised to 1. A
                // sum of 3,145,728 bytes gives 3072, shown as "3M". An empty list leaves the old
                // size in place.
                long kb = sum / 1024;
                _HotUpdateSize = kb == 0 ? 1 : kb;
            }
            SendResult(6, true, "", sum);
        }

        /// <summary>
        /// Makes the remote versions of the last check the local ones, on disk and in memory, so a
        /// further check in the same session compares against the new state. It must therefore
        /// follow the merge, not precede it. VerMgr is saved even when nothing was downloaded.
        /// </summary>
        public void SaveVerInfo()
        {
            if (needDownLoad)
            {
                // only a list that was applied takes its remote summary, kept with its signature so the next
                // start can tell a sound local state
                if (resTaken)
                {
                    WriteText(localVerResInfoPath, remoteResMd5 + "," + remoteResVer);
                    WriteText(UpdateSignature.LocalSigPath(VerFiles.VER_RES), remoteResSig);
                    localResMd5 = remoteResMd5;
                    localResVer = remoteResVer;
                }
                if (dataTaken)
                {
                    WriteText(localVerDataInfoPath, remoteDataMd5 + "," + remoteDataVer);
                    WriteText(UpdateSignature.LocalSigPath(VerFiles.VER_DATA), remoteDataSig);
                    localDataMd5 = remoteDataMd5;
                    localDataVer = remoteDataVer;
                }
                // The download is over, so the CDN number stored for it by StartCheckHot is no
                // longer needed.
                if (AppConfig.updateByServer) ClearDownloadCDN();
            }
            if (needDownloadApp)
            {
                // MD5 first, then version: the order in which SplitInfo reads the text back.
                var text = remoteAppMd5 + "," + remoteAppVer;
                LoggerHelper.Debug("save appver:" + text);
                WriteText(ClientRuntime.Current.Update.AppFileDir() + "/app.info", text);
            }
            VerMgr.Instance.Save();
        }

        /// <summary>Writes a small text through a temporary file, so a crash never leaves half a version text.</summary>
        public static bool WriteText(string path, string text)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The target is replaced only after the whole text is in the ".tmp" file, so a
                // failed write leaves the old target as it was.
                File.WriteAllText(path + ".tmp", text);
                File.Move(path + ".tmp", path, true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Error("write " + path + " failed:" + ex.Message);
                return false;
            }
        }

        public static string GetSaveCdnPath() => saveCdnPath ??= ClientRuntime.Current.Update.PersistPath() + "/cdn/cdn.txt";

        public static void SetDownloadCDN() => WriteText(GetSaveCdnPath(), ClientRuntime.Current.Update.CurCdnNum().ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Gives -1 when the file is missing, cannot be read because of an IOException, or holds no
        /// whole number. Spaces and line breaks around the number are accepted.
        /// </summary>
        public static int GetDownloadCDN()
        {
            var path = GetSaveCdnPath();
            try
            {
                if (!File.Exists(path)) return -1;
                return int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
            }
            catch (IOException) { return -1; }
        }

        /// <summary>
        /// Once the file is gone, GetDownloadCDN answers -1.
        /// </summary>
        public static void ClearDownloadCDN()
        {
            var path = GetSaveCdnPath();
            if (File.Exists(path)) DownResThread.TryDelete(path);
        }

        private static void Ext(string evt, params object?[] items) => EventDispatcher.DispatchEventMainThread(evt, items);

        protected override void OnDestroy() => Dispose();

        /// <summary>
        /// Sets isStop first, so running routines end at their next test; then removes the
        /// listeners, so no new step comes in; then stops the workers. It can run twice, from
        /// DisposeClass and later from OnDestroy.
        /// </summary>
        public void Dispose()
        {
            isStop = true;
            RemoveResUpdateListen();
            RemoveUnzipListen();
            RemoveFinishLoadListen();
            AbortThreads();
        }

        [StaticReset("tq.res.ResUpdateMgr.DisposeClass")]
        public static void DisposeClass()
        {
            // The static fields are cleared before Dispose runs, so Exists is already false during
            // the cleanup. The scene object itself is not destroyed here.
            var i = _instance;
            _instance = null;
            saveCdnPath = null;
            i?.Dispose();
        }
    }
}
