using System.Diagnostics.CodeAnalysis;

namespace tq.res;

/// <summary>
/// The files of one download, handed one at a time to whichever worker asks next. The update's queue is ordered
/// largest first (equal sizes in the list's order), so the call ends on small files: a worker the machine slows
/// down takes fewer files instead of leaving the others idle at the end while it finishes a share cut in advance.
/// Each file is handed out once.
/// </summary>
public sealed class DownFiles
{
    private readonly VerData[] files;
    private int next = -1;

    /// <summary>A queue of <paramref name="list"/>, largest first or in the list's own order.</summary>
    public DownFiles(IReadOnlyList<VerData> list, bool largestFirst = true)
    {
        // largest first; the ordering is stable, so equal sizes keep the list's order
        files = largestFirst ? [.. list.OrderByDescending(d => d.len)] : [.. list];
    }

    /// <summary>How many files the queue holds in all.</summary>
    public int Count => files.Length;

    /// <summary>The next file not yet handed out; false once every file has been.</summary>
    public bool TryTake([NotNullWhen(true)] out VerData? data)
    {
        // a queue already empty is not counted up further, so asking again and again cannot wrap the index
        if (Volatile.Read(ref next) < files.Length - 1)
        {
            var i = Interlocked.Increment(ref next);
            if (i < files.Length)
            {
                data = files[i];
                return true;
            }
        }
        data = null;
        return false;
    }
}
