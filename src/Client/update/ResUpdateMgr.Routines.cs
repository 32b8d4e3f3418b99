/*
 * Runs the long steps of the hot update as routines, so the main thread keeps drawing while they
 * work. UpdateVerFun extracts the packaged lists, StartCheckHot compares local versions with the
 * CDN, and DownRemoteFile fetches and merges the files that the check found. Blocking network work
 * sits on other threads, and the routines look at its state once a frame. They share the version
 * fields, errorCode and isStop with the rest of the class and report through SendResult. The check
 * must come before the download, since it sets the remote versions that the download uses.
 */
using System.Collections;
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res
{
    /// <summary>The long steps: packaged lists, the CDN check with its three tries, the download and merge.</summary>
    public sealed partial class ResUpdateMgr
    {
        /// <summary>Fixed id of the application-file record (no check fills it yet).</summary>
        public const string APP_FILE_ID = "assembly-csharp";

        /// <summary>
        /// Holds the running download so that AbortThreads can reach it from outside the routine;
        /// DownRemoteFile clears it once the download is done.
        /// </summary>
        public UpdateDownloader? downloader;

        /// <summary>Time-outs of the download workers.</summary>
        public int ConnectTimeoutMs = 20_000, ReadTimeoutMs = 30_000;
        public Thread? checkThread;

        /// <summary>The last CDN check's hot lists, kept for a later <see cref="VerListCheck.CheckDelVer"/>.</summary>
        public VerListCheck? lastCheck;

        public void OnChckeVer() => CheckVer();

        public void OnUpdateVer() => StartRoutine(UpdateVerFun());

        public void StartDownLoad() => StartRoutine(DownRemoteFile());

        /// <summary>
        /// Extracts the data list and then the resource list. Each ".info" text is written only
        /// after its own list came out, so the recorded version does not run ahead of the list. If
        /// the second list fails, the data version from the first half stays recorded and step 4
        /// answers false.
        /// </summary>
        public IEnumerator UpdateVerFun()
        {
            var data = new PackagedVerList();
            if (!data.ExtractOrig(VerFiles.VER_DATA))
            {
                errorCode = data.errorCode;
                SendResult(4, false, "");
                yield break;
            }
            yield return null;
            WriteText(localVerDataInfoPath, insiderDataVerStr);
            localDataVer = insiderDataVer;
            localDataMd5 = insiderDataMd5;
            var res = new PackagedVerList();
            if (!res.ExtractOrig(VerFiles.VER_RES))
            {
                errorCode = res.errorCode;
                SendResult(4, false, "");
                yield break;
            }
            WriteText(localVerResInfoPath, insiderResVerStr);
            localResVer = insiderResVer;
            localResMd5 = insiderResMd5;
            SendResult(4, true, "");
            CheckSaveVerTxt();
        }

        public void CheckHot()
        {
            Ext(EXT_NEW, "hotupdate", "PHYLUM", "8");
            Ext(EXT_RV, "hotUpdate", "PHYLUM", "8", "classfield", "");
            StartRoutine(StartCheckHot());
        }

        /// <summary>
        /// Tries the check up to three times and moves to another CDN root after each failed try,
        /// the third included, so a later check starts from a different root. The remote fields are
        /// copied only from a successful try; after three failures they keep their earlier values
        /// and step 5 answers false.
        /// </summary>
        public IEnumerator StartCheckHot()
        {
            isCheckHotSuccess = false;
            VerListCheck? ok = null;
            for (int tryNo = 0; tryNo < 3 && !isStop; tryNo++)
            {
                // Each try gets a new object, so results half filled by a failed try cannot reach
                // the next one.
                var check = new VerListCheck
                {
                    // an empty local version is a first start: any CDN version is newer
                    localDataVer = localDataVer.Length == 0 ? "0" : localDataVer,
                    localResVer = localResVer.Length == 0 ? "0" : localResVer,
                    localDataMd5 = localDataMd5,
                    localResMd5 = localResMd5,
                    packageDataVer = insiderDataVer,
                    packageResVer = insiderResVer,
                    updateByServer = AppConfig.updateByServer,
                };
                var attempt = new CheckTry(check);
                // The inner routine is stepped by hand and its waits are passed on, so this loop
                // goes on only when the try has ended.
                var wait = checkVerFile(attempt);
                while (wait.MoveNext()) yield return wait.Current;
                errorCode = check.errorCode;
                if (attempt.success)
                {
                    ok = check;
                    break;
                }
                ClientRuntime.Current.Update.ChangeCdnRoot();
            }
            // A stop ends the routine without an answer, even when the last try succeeded.
            if (isStop) yield break;
            if (ok is null)
            {
                SendResult(5, false, GetCheckVersionTranslate("获取资源列表失败 ") + ErrorCode);
                yield break;
            }
            isCheckHotSuccess = true;
            remoteDataVer = ok.remoteDataVer;
            remoteDataMd5 = ok.remoteDataMd5;
            remoteResVer = ok.remoteResVer;
            remoteResMd5 = ok.remoteResMd5;
            remoteDataSig = ok.remoteDataSig;
            remoteResSig = ok.remoteResSig;
            dataTaken = ok.dataTaken;
            resTaken = ok.resTaken;
            needDownLoad = ok.needDownLoad;
            needDownloadApp = false;
            lastCheck = ok;
            ok.CheckDelVer();
            // The CDN number is stored only when there is something to fetch; SaveVerInfo can
            // clear it again afterwards.
            if (needDownLoad) SetDownloadCDN();
            SendResult(5, true, "", needDownLoad);
        }

        /// <summary>One try of the check and its outcome.</summary>
        public sealed class CheckTry(VerListCheck check)
        {
            public readonly VerListCheck check = check;
            public bool success;
        }

        /// <summary>
        /// One try: the version table is loaded and the lists fetched (<see cref="VerListCheck.checkVerFileFun"/>)
        /// on a thread of its own, since they block on the network; the routine waits for it frame by frame.
        /// </summary>
        public IEnumerator checkVerFile(CheckTry attempt)
        {
            // Set by the worker as its last act and polled by the routine. The volatile write and
            // read pair up, so once the routine sees true it also sees the success and errorCode
            // written before.
            var done = false;
            checkThread = new Thread(() =>
            {
                // An exception that left the thread would end the process. Here it becomes the
                // error text, and success stays false, which StartCheckHot counts as a failed try.
                try { attempt.success = attempt.check.checkVerFileFun(); }
                catch (Exception ex)
                {
                    attempt.check.errorCode = "check error:" + ex.Message;
                    LoggerHelper.Error(attempt.check.errorCode);
                }
                finally { Volatile.Write(ref done, true); }
            }) { IsBackground = true, Name = "update-check" };
            checkThread.Start();
            while (!Volatile.Read(ref done)) yield return null;
            checkThread = null;
        }

        /// <summary>
        /// Answers step 8 once a frame with text and fraction, then step 7 once at the end. An
        /// empty list answers step 7 with success at once and makes no downloader.
        /// </summary>
        public IEnumerator DownRemoteFile()
        {
            var list = VerMgr.Instance.GetHotDownloadList();
            if (needDownloadApp)
                list.Add(new VerData { id = APP_FILE_ID, pos = Pos.REMOTE_APP, tp = Kind.APP, len = 1_048_576, ck = remoteAppMd5 });
            if (list.Count == 0)
            {
                SendResult(7, true, "");
                yield break;
            }
            // The local variable keeps the object usable in the loop even if AbortThreads clears
            // the field meanwhile.
            var down = downloader = new UpdateDownloader { versionText = remoteDataVer + "_" + remoteResVer, ConnectTimeoutMs = ConnectTimeoutMs, ReadTimeoutMs = ReadTimeoutMs };
            down.Start(list);
            // Built once before the loop from _HotUpdateSize, so GetDownloadSize must have run
            // first; otherwise the text shows "0kb".
            var line = GetCheckVersionTranslate("本次更新") + HotUpdateSizeStr + GetCheckVersionTranslate("，请稍等");
            var mergeLine = GetCheckVersionTranslate("正在初始化配置，请稍后");
            var merging = false;
            while (true)
            {
                if (isStop) yield break;
                var p = down.Poll();
                if (p.Phase == UpdateDownloader.Phase.Done) break;
                // The flag lets the start of the merge be logged once, although this phase is
                // polled over many frames.
                if (p.Phase == UpdateDownloader.Phase.Merging && !merging)
                {
                    merging = true;
                    LoggerHelper.Debug("start init");
                }
                SendResult(8, true, p.Phase == UpdateDownloader.Phase.Merging ? mergeLine : line, p.Fraction);
                yield return null;
            }
            downloader = null;
            // Phase.Done only says that the work has ended; Success tells whether it ended well.
            if (!down.Success)
            {
                SendResult(7, false, GetCheckVersionTranslate("资源下载失败,请检查网络"));
                yield break;
            }
            LoggerHelper.Debug("doDownLoad Success needDownloadApp:" + needDownloadApp);
            if (needDownloadApp)
            {
                // The application case does not answer step 7. It saves the versions here itself,
                // before the restart event goes out.
                SaveVerInfo();
                EventDispatcher.DispatchEventMainThread(RESUPDATE_RESTARTAPP, new object?[] { GetCheckVersionTranslate("客户端更新完成，需要重启游戏") });
                yield break;
            }
            SendResult(7, true, "");
        }

        /// <summary>Stops the workers; the merge thread is left to finish, since a half merge would corrupt the container.</summary>
        public void AbortThreads()
        {
            downloader?.Stop();
            downloader = null;
        }
    }
}
