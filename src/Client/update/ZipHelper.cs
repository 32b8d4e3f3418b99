using System.IO.Compression;
using CommonLib.zlib;

namespace ZipMgr;

/// <summary>A folder to pack: its files (manifests left out) and its empty leaf folders.</summary>
public class ZipData
{
    public string path = "";
    public string pathMark = "";
    public List<string> files = new();
    public List<string> paths = new();

    public ZipData(string path)
    {
        this.path = path;
        var trimmed = path.TrimEnd('/');
        int cut = trimmed.LastIndexOf('/');
        pathMark = cut < 0 ? trimmed : trimmed[..cut];
        if (Directory.Exists(path)) ZipHelper.Collect(path, files, paths, skipManifest: true);
    }
}

/// <summary>
/// Packs and unpacks zip archives. Every extracted path is checked to stay inside its target folder, and
/// <see cref="UnZipFile"/> answers "unzip.result" whatever happens, so its waiter is never left hanging.
/// </summary>
public static class ZipHelper
{
    public const string UNZIP_RESULT = "unzip.result";
    private const int Block = 2048;

    public static readonly List<string> files = new();
    public static readonly List<string> paths = new();

    public static void UnZipFile(string? zipFilePath, string? unZipDir)
    {
        if (string.IsNullOrEmpty(zipFilePath))
        {
            Answer(false, "压缩文件不能为空！");
            return;
        }
        if (!File.Exists(zipFilePath))
        {
            Answer(false, "压缩文件不存在");
            return;
        }
        try
        {
            if (string.IsNullOrEmpty(unZipDir))
            {
                var dir = Path.GetDirectoryName(zipFilePath) ?? "";
                unZipDir = Path.Combine(dir, Path.GetFileNameWithoutExtension(zipFilePath));
            }
            if (!unZipDir.EndsWith('/')) unZipDir += "/";
            Directory.CreateDirectory(unZipDir);
            var root = Path.GetFullPath(unZipDir);
            using var archive = System.IO.Compression.ZipFile.OpenRead(zipFilePath);
            foreach (var entry in archive.Entries)
            {
                var name = LastPart(entry.FullName);
                if (name.Length == 0) continue;
                var sub = char.ToLowerInvariant(name[0]).ToString();
                var target = Confine(root, sub + "/" + name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                CopyEntry(entry, target);
            }
            Answer(true, null);
        }
        catch (Exception ex)
        {
            tq.util.LoggerHelper.Error("unzip error:" + zipFilePath + "," + ex.Message);
            Answer(false, ex.Message);
        }
    }

    public static List<string> UnZip(string zipfilepath, string unzippath)
    {
        var written = new List<string>();
        if (!unzippath.EndsWith(":/", StringComparison.Ordinal)) unzippath += "/";
        Directory.CreateDirectory(unzippath);
        var root = Path.GetFullPath(unzippath);
        using (var archive = System.IO.Compression.ZipFile.OpenRead(zipfilepath))
        {
            foreach (var entry in archive.Entries)
            {
                if (LastPart(entry.FullName).Length == 0) continue;
                if (entry.CompressedLength == 0) break;
                var target = Confine(root, entry.FullName.Replace('\\', '/'));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                CopyEntry(entry, target);
                written.Add(target);
            }
        }
        Answer(true, null);
        return written;
    }

    public static int GetUnzipCount(string? zipFilePath)
    {
        if (string.IsNullOrEmpty(zipFilePath)) throw new ArgumentException("压缩文件不能为空！");
        if (!File.Exists(zipFilePath)) throw new FileNotFoundException("压缩文件不存在！", zipFilePath);
        using var archive = System.IO.Compression.ZipFile.OpenRead(zipFilePath);
        int count = 0;
        var buff = new byte[Block];
        foreach (var entry in archive.Entries)
        {
            using var s = entry.Open();
            while (s.Read(buff, 0, buff.Length) > 0) { }
            count++;
        }
        return count;
    }

    public static void ZipFile(string fileToZip, string zipedFile, int compressionLevel, int blockSize)
    {
        if (!File.Exists(fileToZip))
            throw new FileNotFoundException("The specified file " + fileToZip + " could not be found. Zipping aborderd");
        using var output = new FileStream(zipedFile, FileMode.Create);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create);
        var entry = archive.CreateEntry(fileToZip, Level(compressionLevel));
        using var es = entry.Open();
        using var src = File.OpenRead(fileToZip);
        var buff = new byte[Math.Max(1, blockSize)];
        int n;
        while ((n = src.Read(buff, 0, buff.Length)) > 0) es.Write(buff, 0, n);
    }

    public static void ZipFileFromList(List<string> fileList, string destinationPath, string pathMark, int compressLevel)
    {
        using (var output = new FileStream(destinationPath, FileMode.Create))
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create))
        {
            foreach (var f in fileList) AddFile(archive, f, pathMark, compressLevel);
        }
        files.Clear();
        paths.Clear();
    }

    public static void ZipFileFromDirectory(List<ZipData> datas, string destinationPath, int compressLevel)
    {
        using (var output = new FileStream(destinationPath, FileMode.Create))
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create))
        {
            foreach (var data in datas)
            {
                foreach (var f in data.files)
                    if (!string.Equals(Path.GetExtension(f), ".manifest", StringComparison.Ordinal))
                        AddFile(archive, f, data.pathMark, compressLevel);
                files.Clear();
                foreach (var p in data.paths)
                    archive.CreateEntry(Strip(p, data.pathMark) + "/");
            }
        }
        paths.Clear();
    }

    public static void GetAllDirectories(string rootPath) => Collect(rootPath, files, paths, skipManifest: false);

    internal static void Collect(string dir, List<string> fileList, List<string> leafList, bool skipManifest)
    {
        var subs = Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal).ToArray();
        var own = Directory.GetFiles(dir).OrderBy(d => d, StringComparer.Ordinal).ToArray();
        if (subs.Length == 0 && own.Length == 0)
        {
            leafList.Add(dir.Replace('\\', '/'));
            return;
        }
        foreach (var s in subs) Collect(s, fileList, leafList, skipManifest);
        foreach (var f in own)
            if (!skipManifest || !string.Equals(Path.GetExtension(f), ".manifest", StringComparison.Ordinal))
                fileList.Add(f.Replace('\\', '/'));
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or a failure when it leaves it.</summary>
    internal static string Confine(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal) || full.Length == rootFull.Length)
            throw new InvalidDataException("zip entry leaves its folder: " + relative);
        return full;
    }

    private static string LastPart(string entryName)
    {
        var n = entryName.Replace('\\', '/');
        int cut = n.LastIndexOf('/');
        return cut < 0 ? n : n[(cut + 1)..];
    }

    private static void CopyEntry(ZipArchiveEntry entry, string target)
    {
        if (entry.Length > ZlibUtil.MaxInflatedBytes)
            throw new InvalidDataException("zip entry too large: " + entry.FullName);
        using var input = entry.Open();
        using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
        var buff = new byte[Block];
        long total = 0;
        int n;
        while ((n = input.Read(buff, 0, buff.Length)) > 0)
        {
            total += n;
            if (total > ZlibUtil.MaxInflatedBytes) throw new InvalidDataException("zip entry too large: " + entry.FullName);
            output.Write(buff, 0, n);
        }
    }

    private static void AddFile(ZipArchive archive, string file, string pathMark, int level)
    {
        var bytes = File.ReadAllBytes(file);
        var entry = archive.CreateEntry(Strip(file, pathMark), Level(level));
#pragma warning disable RS0030 // a file stamp in the archive is wall-clock local time by the zip format
        entry.LastWriteTime = DateTimeOffset.Now;
#pragma warning restore RS0030
        using var es = entry.Open();
        es.Write(bytes, 0, bytes.Length);
    }

    private static string Strip(string name, string mark) => mark.Length == 0 ? name : name.Replace(mark, "", StringComparison.Ordinal);

    private static CompressionLevel Level(int level) => level switch
    {
        <= 0 => CompressionLevel.NoCompression,
        <= 3 => CompressionLevel.Fastest,
        <= 8 => CompressionLevel.Optimal,
        _ => CompressionLevel.SmallestSize,
    };

    private static void Answer(bool ok, string? message)
        => EventDispatcher.DispatchEventMainThread(UNZIP_RESULT, ok ? new object?[] { true } : new object?[] { false, message ?? "" });
}
