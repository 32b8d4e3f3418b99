using ProtoCmd;

namespace Common;

/// <summary>
/// A few messages of one kind that a sender fills again instead of making one per send. A message is lent to the
/// connection when it is sent and comes back when the connection's writer has written it (or dropped it as
/// unencodable): until then the writer may still read it, on its own thread. One that never comes back (it waited in
/// the queue of a connection that ended) is forgotten once every other message is out, and never handed out again.
/// Messages sent with no connection to write them are forgotten the same way, so a listener that keeps a sent
/// message sees it unchanged unless a connection wrote it.
/// </summary>
public sealed class SentRing<T> : SentRing where T : class, BaseCmd, new()
{
    private readonly T[] _items;
    // true while the slot's message is out: sent and not yet written
    private readonly bool[] _lent;
    private int _oldest;
    // a new message's header, put back at each taking
    private readonly uint _cmd, _param, _timestamp;

    public SentRing(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "a ring holds one message at least");
        _items = new T[size];
        _lent = new bool[size];
        for (var i = 0; i < size; i++) _items[i] = new T();
        (_cmd, _param, _timestamp) = (_items[0].cmdVal, _items[0].paramVal, _items[0].timestampVal);
        Register(this);
    }

    /// <summary>
    /// A message to fill and send now (main thread): one written already, else, when all are out, a new one in the
    /// place of one out (in turn). Its header is a new message's; its other fields hold what the last send put
    /// there: the caller sets every one.
    /// </summary>
    public T Take()
    {
        lock (_lent)
        {
            for (var i = 0; i < _items.Length; i++)
            {
                if (_lent[i]) continue;
                _lent[i] = true;
                var m = _items[i];
                (m.cmdVal, m.paramVal, m.timestampVal) = (_cmd, _param, _timestamp);
                return m;
            }

            // all out: one is forgotten, in turn (when it is written later, it is not known any more)
            var slot = _oldest;
            _oldest = (_oldest + 1) % _items.Length;
            return _items[slot] = new T();
        }
    }

    /// <summary>How many of its messages are out now.</summary>
    public int Lent
    {
        get
        {
            lock (_lent)
            {
                var n = 0;
                foreach (var l in _lent)
                    if (l) n++;
                return n;
            }
        }
    }

    private protected override bool GiveBack(BaseCmd cmd)
    {
        if (cmd is not T) return false;
        lock (_lent)
        {
            for (var i = 0; i < _items.Length; i++)
            {
                if (!ReferenceEquals(_items[i], cmd)) continue;
                _lent[i] = false;
                return true;
            }
        }

        return false;
    }
}

/// <summary>The rings the connections' writers give written messages back to.</summary>
public abstract class SentRing
{
    private static readonly object RegistryLock = new();
    // copied on change: the writers read it without the lock
    [ProcessWide("the rings are the process's, made once by their senders' types; a boot finds them as they were left")]
    private static SentRing[] _rings = [];

    private protected abstract bool GiveBack(BaseCmd cmd);

    private protected static void Register(SentRing ring)
    {
        lock (RegistryLock) _rings = [.. _rings, ring];
    }

    /// <summary>A connection's writer is done with the message (written or dropped): its ring may lend it again. Any thread.</summary>
    internal static void Written(BaseCmd cmd)
    {
        foreach (var ring in Volatile.Read(ref _rings))
            if (ring.GiveBack(cmd)) return;
    }
}
