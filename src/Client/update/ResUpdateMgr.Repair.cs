using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res
{
    /// <summary>
    /// The data folder's repair at the version check, before the update decides anything. A version store that
    /// could not be read or does not cover the applied lists, a folder where a version file belongs, a table pack
    /// that does not open, or a local summary that is malformed or fails its signature sends the start through the
    /// package's unpacking again, and the lists are then fetched again over it; a downloaded file that is missing or
    /// fails its check is marked due from the CDN. One log line for the first, one for the second.
    /// </summary>
    public sealed partial class ResUpdateMgr
    {
        public const string RepairPrefix = "repair: ";

        private void RepairDataFolder()
        {
            var store = VerMgr.Instance;
            store.PrepareDb2();
            // what is found is told in one line: the causes of one repair, then what the repair does
            var faults = new List<string>();
            if (store.LostTable is { } lost) faults.Add(lost);
            faults.AddRange(FoldersSetAside());
            if (faults.Count == 0 && SummaryFault() is { } summary) faults.Add(summary);
            if (faults.Count == 0 && StoreGap(store) is { } gap) faults.Add(gap);
            var redo = "the package is unpacked again and the lists fetched again";
            if (faults.Count == 0 && TablePackFault(store) is { } pack)
            {
                faults.Add("the table pack " + pack);
                redo = "the package is unpacked again and its table updates fetched again";
            }
            if (faults.Count > 0)
            {
                LoggerHelper.Warning(RepairPrefix + string.Join("; ", faults) + ": " + redo, false);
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

        /// <summary>The version files kept beside the store: the summaries, their signatures and the lists.</summary>
        private static IEnumerable<string> VersionFiles()
        {
            foreach (var list in new[] { VerFiles.VER_DATA, VerFiles.VER_RES })
            {
                yield return ClientRuntime.Current.Update.PersistPath() + "/" + list + ".info";
                yield return UpdateSignature.LocalSigPath(list);
                yield return UpdateSignature.LocalListPath(list);
            }
        }

        /// <summary>
        /// A folder where a version file belongs is renamed aside (nothing in it is lost, and the file can be written
        /// again); what was set aside, for the repair line.
        /// </summary>
        private static List<string> FoldersSetAside()
        {
            var moved = new List<string>();
            foreach (var path in VersionFiles())
                if (SetAsideFolder(path) is { } what) moved.Add(what);
            return moved;
        }

        /// <summary>Renames a folder that stands where a file belongs to "&lt;name&gt;.bad"; what happened, or null when none stood there.</summary>
        internal static string? SetAsideFolder(string path)
        {
            if (!Directory.Exists(path)) return null;
            var name = Path.GetFileName(path);
            var aside = path + ".bad";
            try
            {
                if (Directory.Exists(aside)) Directory.Delete(aside, true);
                else if (File.Exists(aside)) File.Delete(aside);
                Directory.Move(path, aside);
                return name + " is a folder (set aside as " + name + ".bad)";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return name + " is a folder and could not be set aside (" + ex.Message + ")";
            }
        }

        /// <summary>
        /// Why the store does not cover the lists the device applied (the package's, or those kept from the CDN): a
        /// store cut short still reads as sound records, but the files it no longer names would be unknown to the
        /// game. Null when every record of both lists is in it.
        /// </summary>
        private string? StoreGap(VerMgr store)
        {
            foreach (var (list, md5) in new[] { (VerFiles.VER_DATA, localDataMd5), (VerFiles.VER_RES, localResMd5) })
            {
                if (md5.Length == 0 || AppliedList(list, md5) is not { } bytes) continue;
                int named = 0, missing = 0;
                var whole = VerFiles.walkVerData(bytes, d =>
                {
                    // the container itself is the package's and the data base id no file: neither is kept from a list
                    if (d.id == dbhash || d.tp == Kind.DATA2) return;
                    named++;
                    if (store.GetVerDataById(d.id) is null) missing++;
                });
                if (whole && missing > 0) return VerMgr.VER2 + " is incomplete (" + missing + " of the " + named + " files of " + list + " are not in it)";
            }
            return null;
        }

        /// <summary>The bytes of the list whose summary is <paramref name="md5"/>: the package's own or the one kept beside it.</summary>
        private static byte[]? AppliedList(string list, string md5)
        {
            var packaged = ClientRuntime.Current.Update.ReadFile(UpdateEnv.JarPrefix + list + ".info");
            if (packaged is not null && VerFiles.TryParseInfo(System.Text.Encoding.UTF8.GetString(packaged), out var pmd5, out _)
                && string.Equals(pmd5.Trim(), md5, StringComparison.Ordinal))
                return ClientRuntime.Current.Update.ReadFile(UpdateEnv.JarPrefix + list + ".dat");
            try
            {
                var kept = UpdateSignature.LocalListPath(list);
                return File.Exists(kept) ? File.ReadAllBytes(kept) : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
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
            if (SetAsideFolder(path) is { } folder) return folder;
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
                // a folder in a file's place would refuse the download too
                SetAsideFolder(path);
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
