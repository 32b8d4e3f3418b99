/*
 * Checks a heap-backed queue whose entries are found by key and leave in priority order, the
 * smallest number first by default. Fill uses each key as its own value and Drain empties a queue
 * into one string, so a test can compare a whole order at once. Other tests take entries out of
 * the middle, set random operations against a plain dictionary, and turn the order round in a
 * subclass.
 */
using tq.util;

namespace Client.Tests.Core;

public sealed class KeyedPriorityQueueTests
{
    private static KeyedPriorityQueue<string, string, ulong> Fill(params (string Key, ulong P)[] items)
    {
        var q = new KeyedPriorityQueue<string, string, ulong>();
        foreach (var (k, p) in items) q.Enqueue(k, k, p);
        return q;
    }

    /// <summary>
    /// Count has to end the loop, because Dequeue on an empty queue gives null instead of throwing.
    /// </summary>
    private static string Drain(KeyedPriorityQueue<string, string, ulong> q)
    {
        var order = new List<string>();
        while (q.Count > 0) order.Add(q.Dequeue()!);
        return string.Join(' ', order);
    }

    /// <summary>
    /// Items read as key:priority. With a, b and c all at 1, b climbs over a and then c over b, so
    /// the array is c a b and c leaves first.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        { "a:30 b:10 c:20", "b c a" },
        { "a:1 b:1 c:1", "c a b" },          // equal priorities rise above their equal ancestors
        { "a:1 b:1 c:1 d:1", "d b c a" },
        { "a:5 b:3 a:1", "a b" },            // re-enqueue moves the key
    };

    [Theory, MemberData(nameof(Orders))]
    public void Dequeue_order(string items, string expected)
    {
        var q = Fill(items.Split(' ').Select(s => (s.Split(':')[0], ulong.Parse(s.Split(':')[1]))).ToArray());
        Assert.Equal(expected, Drain(q));
    }

    [Fact]
    public void Removing_from_the_middle_keeps_heap_order()
    {
        // These build the array 10 56 34 94 78 97 37. Taking out 94 moves the last entry, 37,
        // below 56, so it must rise; only sinking it would leave the heap out of order.
        var prio = new ulong[] { 10, 94, 97, 56, 78, 37, 34 };
        var q = Fill(prio.Select(p => ("k" + p, p)).ToArray());
        Assert.Equal("k94", q.Remove("k94"));
        Assert.Equal("k10 k34 k37 k56 k78 k97", Drain(q));
    }

    [Fact]
    public void Empty_queue_and_absent_keys_give_nothing()
    {
        var q = Fill();
        Assert.Null(q.Peek());
        Assert.Null(q.Dequeue());
        Assert.Null(q.Remove("x"));
        q = Fill(("a", 1));
        Assert.Null(q.Remove("x"));
        Assert.Equal(1, q.Count);
    }

    [Fact]
    public void Values_are_in_array_order_and_clear_resets()
    {
        // 10 rises above 30 and 20 stays below 10, which gives b, a, c.
        var q = Fill(("a", 30), ("b", 10), ("c", 20));
        Assert.Equal(new[] { "b", "a", "c" }, q.Values);
        Assert.Equal("b", q.Remove("b"));
        Assert.Equal("c", q.Peek());
        q.Clear();
        q.Enqueue("z", "z", 7);
        Assert.Equal(1, q.Count);
        Assert.Equal("z", q.Peek());
    }

    [Fact]
    public void Random_operations_keep_the_heap_invariant()
    {
        var rnd = new Random(1234);
        var q = new KeyedPriorityQueue<int, string, ulong>();
        var model = new Dictionary<int, ulong>();
        for (var step = 0; step < 5000; step++)
        {
            var key = rnd.Next(200);
            switch (rnd.Next(3))
            {
                case 0:
                    var p = (ulong)rnd.Next(1000);
                    q.Enqueue(key, key.ToString(), p);
                    // Enqueueing a key that is already present replaces its priority, so the count
                    // grows only for a new key.
                    model[key] = p;
                    break;
                case 1:
                    Assert.Equal(model.Remove(key) ? key.ToString() : null, q.Remove(key));
                    break;
                default:
                    if (model.Count == 0) { Assert.Null(q.Dequeue()); break; }
                    // Several keys can share the smallest priority, so the check is on the
                    // priority of the key that came out, not on which key it was.
                    var min = model.Values.Min();
                    var got = int.Parse(q.Dequeue()!);
                    Assert.Equal(min, model[got]);
                    model.Remove(got);
                    break;
            }
            Assert.Equal(model.Count, q.Count);
        }
    }

    // a queue whose subclass turns the order round: the largest priority leaves first
    private sealed class LargestFirst : KeyedPriorityQueue<string, string, ulong>
    {
        protected override bool IsHigher(ulong p1, ulong p2) => p1 >= p2;
    }

    [Fact]
    public void A_subclass_order_survives_removals()
    {
        var q = new LargestFirst();
        // removing "k5" moves the last leaf (priority 9) under a parent it outranks: it must rise
        foreach (var (k, p) in new[] { ("k1", 100UL), ("k2", 50UL), ("k3", 90UL), ("k4", 10UL), ("k5", 40UL), ("k6", 80UL), ("k7", 85UL), ("k8", 5UL), ("k9", 8UL), ("k10", 30UL), ("k11", 60UL) })
            q.Enqueue(k, k, p);
        // This puts the last leaf, k5 with 40, below k4 with 10, so k5 has to rise.
        q.Remove("k9");
        q.Remove("k4");
        var order = new List<ulong>();
        while (q.Count > 0)
        {
            order.Add(q.PeekPriority());
            q.Dequeue();
        }

        Assert.Equal(order.OrderByDescending(p => p), order);
    }
}
