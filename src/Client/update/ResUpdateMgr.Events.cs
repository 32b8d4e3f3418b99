using System.Collections;
using tq.util;
using Kind = VerData.ResType;

namespace tq.res
{
    // Two roads the hot update keeps without a step that takes them: the packaged archive that is unpacked on a
    // thread, and the per-file download events. They answer the update screen as the steps do.
    public sealed partial class ResUpdateMgr
    {
        /// <summary>The texts of the SQLite table updates announced one by one (the per-file event road).</summary>
        public List<string>? needUpdateDBList;

        /// <summary>Files finished per worker on the per-file event road.</summary>
        public int[] finishCount = [];

        /// <summary>Records announced finished on the per-file event road.</summary>
        public List<VerData> announcedVerData = new();

        public int totalDownCount;

        /// <summary>Copies a packaged archive to <paramref name="target"/>, then unpacks the persistent folder's "res.zip" on a thread.</summary>
        public IEnumerator CopyZipFile(string source, string target)
        {
            LoggerHelper.Debug("copy zip start:" + source);
            yield return null;
            var bytes = ClientRuntime.Current.Update.ReadFile(source);
            if (bytes is null)
            {
                SendResult(3, false, "no packaged archive " + source);
                yield break;
            }
            LoggerHelper.Debug("copy zip getbytes:" + source);
            try
            {
                Tools.FileManager.SaveBytes(target, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                SendResult(3, false, ex.Message);
                yield break;
            }
            LoggerHelper.Debug("copy zip saved :" + source);
            AddUnzipListen();
            new Thread(PackagedVerList.UnzipFile) { IsBackground = true, Name = "update-unzip" }.Start();
        }

        public void AddUnzipListen()
        {
            RemoveUnzipListen();
            unzipResultId = EventDispatcher.AddEventListener(UNZIP_RESULT, OnUnzipCB);
        }

        public void RemoveUnzipListen()
        {
            if (unzipResultId >= 0) EventDispatcher.RemoveEventListener(UNZIP_RESULT, unzipResultId);
            unzipResultId = -1;
        }

        /// <summary>The unpacking's answer: step 3 succeeded, or failed with its text.</summary>
        public void OnUnzipCB(object?[]? args)
        {
            LoggerHelper.Debug("copy zip success");
            RemoveUnzipListen();
            if (args is { Length: > 0 } && args[0] is true)
            {
                SendResult(3, true, "");
                return;
            }
            var text = args is { Length: > 1 } ? Convert.ToString(args[1], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
            ErrorCode = text;
            SendResult(3, false, text);
        }

        public void AddFinishLoadListen(int workers, int total)
        {
            RemoveFinishLoadListen();
            oneVerDataLoadedListenId = EventDispatcher.AddEventListener(tq.game.evt.UIEventType.HOT_DOWMLOAD_ONE_FILE, OnOneVerDataLoaded);
            finishCount = new int[workers];
            announcedVerData = new List<VerData>();
            totalDownCount = total;
        }

        public void RemoveFinishLoadListen()
        {
            if (oneVerDataLoadedListenId >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.UIEventType.HOT_DOWMLOAD_ONE_FILE, oneVerDataLoadedListenId);
            oneVerDataLoadedListenId = -1;
        }

        /// <summary>One file finished: its record, and for a SQLite table update its text.</summary>
        public void OnOneVerDataLoaded(object?[]? args)
        {
            if (args is not { Length: > 0 } || args[0] is not VerData d) return;
            announcedVerData.Add(d);
            if (d.tp == Kind.DATA_UPDATE && args.Length > 1 && args[1] is string text) (needUpdateDBList ??= new List<string>()).Add(text);
        }

        /// <summary>Files left to download (item 0): the update screen's fraction.</summary>
        public void OnLoadRate(object?[]? args)
        {
            if (args is not { Length: > 0 }) return;
            var left = Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture);
            var line = GetCheckVersionTranslate("本次更新") + HotUpdateSizeStr + GetCheckVersionTranslate("，请稍等");
            SendResult(8, true, line, totalDownCount == 0 ? 0f : (float)(totalDownCount - left) / totalDownCount);
        }
    }
}
