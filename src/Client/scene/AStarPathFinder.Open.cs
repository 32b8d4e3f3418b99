namespace tq.game
{
    public sealed partial class AStarPathFinder
    {
        // The open list, in the order the search has always taken its nodes: the lowest f first; among equal f the
        // latest opened first, except that a node opened with the f of the one due next goes right behind it. The
        // node due next is held apart (_top) and the rest sit in a binary heap keyed by (f, rank), a higher rank
        // first: a node gets its rank when it enters the heap, so a later entry goes before the earlier ones of its
        // f, and the held node, moved down when a lower f arrives, goes before everything that came in behind it.
        // The key packs both in one number (f's bits made to sort as unsigned, then the rank inverted), so a step
        // of the heap is one comparison of keys held in the heap itself.
        private ulong[] _heapKey = [];
        private int[] _heapCell = [];
        private int _heapCount, _top = -1, _ranks;
        private float _topF;

        private void TakeOpenList(int cells)
        {
            _heapKey = new ulong[cells];
            _heapCell = new int[cells];
        }

        private void ResetOpenList()
        {
            _heapCount = 0;
            _top = -1;
            _ranks = 0;
        }

        private void Open(int cell, float f)
        {
            var top = _top;
            if (top < 0)
            {
                _top = cell;
                _topF = f;
                return;
            }
            if (f < _topF)
            {
                (_top, cell) = (cell, top);
                (_topF, f) = (f, _topF);
            }
            Push(cell, Key(f, ++_ranks));
        }

        private int Next()
        {
            var next = _top;
            if (_heapCount > 0)
            {
                _topF = FOf(_heapKey[0]);
                _top = Pop();
            }
            else _top = -1;
            return next;
        }

        // The f a key was made from (-0 reads +0, which compares alike).
        private static float FOf(ulong key)
        {
            var bits = (uint)(key >> 32);
            bits ^= (bits & 0x80000000u) != 0 ? 0x80000000u : 0xFFFFFFFFu;
            return BitConverter.UInt32BitsToSingle(bits);
        }

        // Adding 0 turns -0 into +0, which the list holds equal; a negative f (a caller's heuristic) sorts below zero.
        private static ulong Key(float f, int rank)
        {
            var bits = BitConverter.SingleToUInt32Bits(f + 0f);
            bits ^= (bits & 0x80000000u) != 0 ? 0xFFFFFFFFu : 0x80000000u;
            return (ulong)bits << 32 | ~(uint)rank;
        }

        private void Push(int cell, ulong key)
        {
            var keys = _heapKey;
            var cells = _heapCell;
            var at = _heapCount++;
            while (at > 0)
            {
                var up = (at - 1) >> 1;
                var above = keys[up];
                if (above <= key) break;
                keys[at] = above;
                cells[at] = cells[up];
                at = up;
            }
            keys[at] = key;
            cells[at] = cell;
        }

        private int Pop()
        {
            var keys = _heapKey;
            var cells = _heapCell;
            var first = cells[0];
            var n = --_heapCount;
            if (n == 0) return first;
            var key = keys[n];
            var cell = cells[n];
            var at = 0;
            while (true)
            {
                var child = 2 * at + 1;
                if (child >= n) break;
                var ck = keys[child];
                if (child + 1 < n && keys[child + 1] < ck) ck = keys[++child];
                if (ck >= key) break;
                keys[at] = ck;
                cells[at] = cells[child];
                at = child;
            }
            keys[at] = key;
            cells[at] = cell;
            return first;
        }
    }
}
