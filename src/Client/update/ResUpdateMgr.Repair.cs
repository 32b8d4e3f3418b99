using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res
{
    /// <summary>
    /// The data folder's repair at the version check, before the update decides anything. A version store that
    /// could not be read, a table pack that does not open, or a local summary that is malformed or fails its
    /// signature sends the start through the package's unpacking again, and the lists are then fetched again over
    /// it; a downloaded file that is missing or fails its check is marked due from the CDN. One log line each.
    /// </summary>
    public sealed partial class ResUpdateMgr
    {
        public const string RepairPrefix = "repair: ";

        private void RepairDataFolder()
        {
            var store = VerMgr.Instance;
            store.PrepareDb2();
            var why = store.LostTable;
            if (why is not null) LoggerHelper.Warning(RepairPrefix + why + ": the package is unpacked again and the lists fetched again", false);
            else if (SummaryFault() is { } summary)
            {
                why = summary;
                LoggerHelper.Warning(RepairPrefix + summary + ": the package is unpacked again and the lists fetched again", false);
            }
            else if (TablePackFault(store) is { } pack)
            {
                why = pack;
                LoggerHelper.Warning(RepairPrefix + "the table pack " + pack + ": the package is unpacked again and its table updates fetched again", false);
            }
            if (why is not null)
            {
                localDataVer = localResVer = localDataMd5 = localResMd5 = "";
                // a fresh table pack comes from the package: the table updates merged into the old one are merged again
                foreach (var d in store.GetVerDataList().Values)
                    if (d.tp == Kind.DATA2_UPDATE && d.pos == Pos.LOCAL)
                    {
                        d.pos = Pos.REMOTE_DATA;
                        store.UpdateVerDb(d);
                    }
            }
            MarkFailedFilesDue(store);
            store.Save();
        }

        /// <summary>What is wrong with a kept summary (".info"), or null when both can be trusted.</summary>
        private string? SummaryFault()
        {
            using var key = UpdateSignature.LoadKey(out _);
            foreach (var (list, md5, ver, path) in new[]
                     {
                         (VerFiles.VER_DATA, localDataMd5, localDataVer, localVerDataInfoPath),
                         (VerFiles.VER_RES, localResMd5, localResVer, localVerResInfoPath),
                     })
            {
                var text = readString(path);
                if (text.Length == 0) continue;
                if (!VerFiles.TryParseInfo(text, out _, out _) || !UpdateText.IsHex32(md5) || !IsVersion(ver))
                    return list + ".info is not a summary of a list";
                // without the package's key the CDN check refuses everything anyway, and says why
                if (key is not null && !UpdateSignature.LocalStateVerifies(key, list, md5, ver, out var reason))
                    return list + ".info fails verification (" + reason + ")";
            }
            return null;
        }

        private static bool IsVersion(string ver)
        {
            try
            {
                UpdateText.CompareVer(ver, "0");
                return true;
            }
            catch (FormatException) { return false; }
        }

        /// <summary>Why the device's table pack does not open, or null when it does (or the package keeps it).</summary>
        private static string? TablePackFault(VerMgr store)
        {
            var rec = store.GetVerDataById(ConfigMerge.ContainerId);
            if (rec is null || rec.pos != Pos.LOCAL) return null;
            var path = ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(rec);
            try
            {
                if (!File.Exists(path)) return "is missing (" + path + ")";
                // the container's header and record bounds: what a damaged file breaks (the tables inside are the
                // publisher's, checked when the game opens them)
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                Realm.Formats.TableContainer.Read(path, fs);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return "does not open (" + ex.Message + ")";
            }
        }

        /// <summary>Every downloaded file that is gone, of another length or (scripts, screens, data) another MD5 is due again from its tree.</summary>
        private static void MarkFailedFilesDue(VerMgr store)
        {
            var failed = new List<VerData>();
            foreach (var d in store.GetVerDataList().Values)
            {
                // the table pack is checked whole above; table updates live on inside it
                if (d.pos != Pos.LOCAL || d.tp is Kind.DATA2 or Kind.DATA2_UPDATE or Kind.APP or Kind.NULL) continue;
                var path = ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(d);
                if (FileMatches(path, d)) continue;
                d.pos = d.tp is Kind.MODEL_INIT or Kind.MODEL_DOWN ? Pos.REMOTE_RES : Pos.REMOTE_DATA;
                store.UpdateVerDb(d);
                failed.Add(d);
            }
            if (failed.Count > 0)
                LoggerHelper.Warning(RepairPrefix + failed.Count + " downloaded file(s) missing or failing their check (first " + failed[0].id
                                     + "): fetched again", false);
        }

        private static bool FileMatches(string path, VerData d)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length != d.len) return false;
                // model bundles are the bulk of a device's downloads: only their length is checked at each start (a
                // damaged one is refused by the bundle reader when it loads); what runs or configures the game is hashed
                return d.tp is Kind.MODEL_INIT or Kind.MODEL_DOWN || string.Equals(UpdateText.Md5File(path), d.ck, StringComparison.Ordinal);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}
