/*
 * Stores VerData records with no count, so readAll takes records until fewer than 71 bytes remain.
 */
namespace tq.res;

/// <summary>A whole-file list of binary version records behind a 16-bit version header (1).</summary>
public sealed class VerDataDB
{
    public const short VERSION = 1;
    private readonly string fileName;

    public VerDataDB(string fileName) => this.fileName = fileName;

    public List<VerData> readAll()
    {
        var list = new List<VerData>();
        if (!File.Exists(fileName)) return list;
        using var r = new BinaryReader(File.OpenRead(fileName));
        // The length test comes first because ReadInt16 throws on a shorter file.
        if (r.BaseStream.Length < 2 || r.ReadInt16() != VERSION) return list;
        while (true)
        {
            var d = new VerData();
            if (!d.read(r)) break;
            // The 71 bytes hold no idx, so it is rebuilt from list position.
            d.idx = list.Count;
            list.Add(d);
        }
        return list;
    }

    public void Save(List<VerData> list)
    {
        using var w = new BinaryWriter(File.Create(fileName));
        w.Write(VERSION);
        // Records that write nothing shift later idx values on reload.
        foreach (var d in list) d.write(w);
    }
}
