using System.Numerics;
using System.Runtime.CompilerServices;

namespace GearSort;

public static partial class MoveSearch
{
    /// <summary>
    /// The compact board and the search state of one thread, reused from search to search.
    ///
    /// Cells are numbered in snapshot order and colours densely in ascending colour order.
    /// A slot is a cell and one of its four directions (up, down, left, right, in that order);
    /// for every slot the workspace keeps the colours that could move across it right now,
    /// and a bit set of the slots that have any, so the moves of a state are read off directly
    /// and only the slots around the two cells of a move are refreshed when it is played.
    /// </summary>
    sealed class Workspace
    {
        const int Capacity = GameManager.GridNodeModel.PlateCapacity;
        const int MaxColours = 64;
        const int Unscored = int.MaxValue;
        const int CompletionWeight = 1_000_000;
        const int CompletionOffset = 24;
        const int LengthWeight = 10;

        static readonly Vector2[] Directions = { new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };

        // The board.
        int cells, colours, slotWords;
        Vector2[] pos = new Vector2[0];
        int[] colourIds = new int[MaxColours];
        int[] neighbour = new int[0];   // per slot: the cell across it, or -1
        int[] edge = new int[0];        // per slot: the undirected edge it belongs to
        int[] amount = new int[0];      // per cell and colour
        ulong[] present = new ulong[0]; // per cell: colours held
        int[] held = new int[0];        // per cell: gears held
        int[] term = new int[0];        // per cell: its share of the score
        ulong[] used = new ulong[0];    // per edge: colours this chain already moved across it
        ulong[] movable = new ulong[0]; // per slot: colours that can move across it now
        ulong[] live = new ulong[0];    // bit per slot: any colour movable
        int cellTerms, inputCell;
        ulong hash1, hash2;             // of the difference from the start board, used transfers included

        readonly Dictionary<Vector2, int> cellAt = new();
        readonly Dictionary<int, int> colourIndex = new();
        readonly List<int> colourList = new();

        // The search.
        int cap;
        long count, budget;
        bool aborted, remember;
        readonly int[] line = new int[(DeepCap + 1) * DeepCap]; // per depth: best continuation found below it
        readonly int[] lineLength = new int[DeepCap + 1];
        readonly Undo[] undo = new Undo[DeepCap + 1];
        readonly ulong[] depthKey1 = new ulong[DeepCap + 1], depthKey2 = new ulong[DeepCap + 1];
        readonly Memo memo = new();

        struct Undo
        {
            public int AmountFrom, AmountTo, HeldFrom, HeldTo, TermFrom, TermTo, CellTerms;
            public ulong PresentFrom, PresentTo, Hash1, Hash2;
        }

        public Workspace()
        {
            for (int d = 0; d <= DeepCap; d++)
            {
                depthKey1[d] = Mix1(((ulong)d << 10) | 0xE);
                depthKey2[d] = Mix2(((ulong)d << 10) | 0xE);
            }
        }

        public SearchResult Run(GameManager.TableModel start, Vector2 input, long chainBudget, bool merge, int firstCap = 0)
        {
            Load(start, input);
            int firstMoves = 0;
            for (int s = 0; s < cells * 4; s++) firstMoves += BitOperations.PopCount(movable[s]);
            if (firstMoves == 0) return new SearchResult(null, 0, 0);

            remember = merge && cells * 4 <= 1024;
            budget = chainBudget;
            long total = 0;
            cap = firstCap > 0 ? firstCap : firstMoves >= WideThreshold ? WideCap : DeepCap;
            while (true)
            {
                count = 0;
                aborted = false;
                if (remember) memo.NextGeneration();
                int best = Expand(0);
                total += count;
                if (!aborted)
                {
                    var chain = best == Unscored ? null : BuildChain(start, best);
                    if (best != Unscored && chain == null && remember)
                    {
                        // Two states shared a memo key: play it safe and redo this cap without merging.
                        remember = false;
                        continue;
                    }
                    return new SearchResult(chain, cap, total);
                }
                cap = NextLowerCap(cap);
            }
        }

        void Load(GameManager.TableModel start, Vector2 input)
        {
            var nodes = start.AllNodes;
            cells = nodes.Count;
            colourIndex.Clear();
            colourList.Clear();
            cellAt.Clear();
            for (int i = 0; i < cells; i++)
            {
                var node = nodes[i];
                if (!cellAt.TryAdd(node.GridPos, i))
                    throw new ArgumentException($"two cells at {node.GridPos.X},{node.GridPos.Y}");
                int sum = 0;
                for (int e = 0; e < node.AllEntries.Count; e++)
                {
                    var entry = node.AllEntries[e];
                    if (entry.Amount < 1) throw new ArgumentException($"cell {node.GridPos.X},{node.GridPos.Y} holds {entry.Amount} of colour {entry.ColorID}");
                    for (int f = 0; f < e; f++)
                        if (node.AllEntries[f].ColorID == entry.ColorID)
                            throw new ArgumentException($"cell {node.GridPos.X},{node.GridPos.Y} lists colour {entry.ColorID} twice");
                    sum += entry.Amount;
                    if (colourIndex.TryAdd(entry.ColorID, 0)) colourList.Add(entry.ColorID);
                }
                if (sum > Capacity) throw new ArgumentException($"cell {node.GridPos.X},{node.GridPos.Y} holds {sum} gears");
            }
            if (colourList.Count > MaxColours) throw new ArgumentException($"{colourList.Count} colours on one board, at most {MaxColours}");
            colourList.Sort();
            colours = colourList.Count;
            for (int c = 0; c < colours; c++)
            {
                colourIds[c] = colourList[c];
                colourIndex[colourList[c]] = c;
            }

            int slots = cells * 4;
            slotWords = (slots + 63) >> 6;
            if (pos.Length < cells)
            {
                int n = Math.Max(cells, pos.Length * 2);
                pos = new Vector2[n];
                present = new ulong[n];
                held = new int[n];
                term = new int[n];
                neighbour = new int[n * 4];
                edge = new int[n * 4];
                used = new ulong[n * 4];
                movable = new ulong[n * 4];
                live = new ulong[(n * 4 + 63) >> 6];
            }
            if (amount.Length < cells * colours) amount = new int[Math.Max(cells * colours, amount.Length * 2)];
            Array.Clear(amount, 0, cells * colours);
            Array.Clear(live, 0, slotWords);

            cellTerms = 0;
            for (int i = 0; i < cells; i++)
            {
                var node = nodes[i];
                pos[i] = node.GridPos;
                present[i] = 0;
                held[i] = 0;
                // A cell full of one colour is on its way out and takes no part.
                bool completed = node.AllEntries.Count == 1 && node.AllEntries[0].Amount == Capacity;
                if (!completed)
                    for (int e = 0; e < node.AllEntries.Count; e++)
                    {
                        var entry = node.AllEntries[e];
                        int c = colourIndex[entry.ColorID];
                        amount[i * colours + c] = entry.Amount;
                        present[i] |= 1UL << c;
                        held[i] += entry.Amount;
                    }
                term[i] = CellTerm(i);
                cellTerms += term[i];
            }

            int edges = 0;
            for (int s = 0; s < slots; s++) edge[s] = -1;
            for (int i = 0; i < cells; i++)
                for (int d = 0; d < 4; d++)
                {
                    int s = i * 4 + d;
                    neighbour[s] = cellAt.TryGetValue(pos[i] + Directions[d], out int j) ? j : -1;
                    if (neighbour[s] >= 0 && edge[s] < 0)
                    {
                        edge[s] = edges;
                        edge[neighbour[s] * 4 + (d ^ 1)] = edges;
                        edges++;
                    }
                }
            Array.Clear(used, 0, Math.Max(edges, 1));
            for (int s = 0; s < slots; s++)
                if (neighbour[s] >= 0) SetMovable(s, s >> 2, neighbour[s]);
                else movable[s] = 0;

            inputCell = cellAt.TryGetValue(input, out int at) ? at : -1;
            hash1 = hash2 = 0;
        }

        /// <summary>
        /// The best accepted score of all chains that continue the current one (which is
        /// <paramref name="depth"/> moves long), with the moves to it in this depth's line.
        /// </summary>
        int Expand(int depth)
        {
            int length = depth + 1;
            bool atCap = length == cap;
            int best = Unscored;
            int row = depth * DeepCap;
            lineLength[depth] = 0;
            for (int w = 0; w < slotWords; w++)
            {
                ulong slotBits = live[w];
                while (slotBits != 0)
                {
                    int s = (w << 6) + BitOperations.TrailingZeroCount(slotBits);
                    slotBits &= slotBits - 1;
                    int from = s >> 2, to = neighbour[s];
                    ulong colourBits = movable[s];
                    while (colourBits != 0)
                    {
                        int c = BitOperations.TrailingZeroCount(colourBits);
                        colourBits &= colourBits - 1;
                        if (++count > budget && cap > 1)
                        {
                            aborted = true;
                            return Unscored;
                        }

                        ulong bit = 1UL << c;
                        int givenBefore = amount[from * colours + c], takenBefore = amount[to * colours + c];
                        int moved = Math.Min(givenBefore, Capacity - held[to]);
                        int takenAfter = takenBefore + moved;
                        bool completes = takenAfter == Capacity && present[to] == bit;
                        int termFrom = TermWith(from, c, givenBefore - moved);
                        int termTo = completes ? 0 : TermWith(to, c, takenAfter);
                        int delta = termFrom + termTo - term[from] - term[to];
                        // Score if the chain ends here; it is accepted only if the board got no worse.
                        int ending = delta - (completes ? CompletionWeight : 0) <= 0
                            ? cellTerms + delta + LengthWeight * length + (to == inputCell ? 0 : 1)
                              + CompletionWeight * (CompletionOffset - (completes ? 1 : 0))
                            : Unscored;

                        int value, tailFrom = -1, tailLength = 0;
                        Memo.Entry hit = default;
                        if (atCap)
                        {
                            value = ending;
                        }
                        else
                        {
                            int e = edge[s];
                            ulong key1 = hash1 ^ Z1(from, c, givenBefore) ^ Z1(from, c, givenBefore - moved)
                                ^ Z1(to, c, takenBefore) ^ (completes ? 0 : Z1(to, c, takenAfter)) ^ U1(e, c);
                            ulong key2 = hash2 ^ Z2(from, c, givenBefore) ^ Z2(from, c, givenBefore - moved)
                                ^ Z2(to, c, takenBefore) ^ (completes ? 0 : Z2(to, c, takenAfter)) ^ U2(e, c);
                            ulong probe1 = key1 ^ depthKey1[length], probe2 = key2 ^ depthKey2[length];
                            if (remember && memo.TryGet(probe1, probe2, out hit))
                            {
                                if (hit.Ends) value = ending;
                                else { value = hit.Best; tailLength = hit.Length; }
                            }
                            else
                            {
                                Play(length, s, from, to, c, moved, completes, termFrom, termTo, delta, key1, key2);
                                bool ends = !AnyMovable();
                                if (ends) value = ending;
                                else
                                {
                                    value = Expand(length);
                                    tailFrom = length * DeepCap;
                                    tailLength = value == Unscored ? 0 : lineLength[length];
                                }
                                Restore(length, s, from, to, c);
                                if (aborted) return Unscored;
                                if (remember) memo.Store(probe1, probe2, ends, value, line, tailFrom, tailLength);
                            }
                        }

                        if (value < best)
                        {
                            best = value;
                            line[row] = (s << 6) | c;
                            if (tailFrom >= 0) Array.Copy(line, tailFrom, line, row + 1, tailLength);
                            else if (tailLength > 0) hit.CopyTail(line, row + 1, tailLength);
                            lineLength[depth] = 1 + tailLength;
                        }
                    }
                }
            }
            return best;
        }

        void Play(int depth, int s, int from, int to, int c, int moved, bool completes, int termFrom, int termTo, int delta, ulong key1, ulong key2)
        {
            ref var u = ref undo[depth];
            int iFrom = from * colours + c, iTo = to * colours + c;
            u.AmountFrom = amount[iFrom]; u.AmountTo = amount[iTo];
            u.HeldFrom = held[from]; u.HeldTo = held[to];
            u.TermFrom = term[from]; u.TermTo = term[to];
            u.PresentFrom = present[from]; u.PresentTo = present[to];
            u.CellTerms = cellTerms; u.Hash1 = hash1; u.Hash2 = hash2;

            ulong bit = 1UL << c;
            amount[iFrom] -= moved;
            held[from] -= moved;
            if (amount[iFrom] == 0) present[from] &= ~bit;
            if (completes)
            {
                amount[iTo] = 0;
                held[to] = 0;
                present[to] = 0;
            }
            else
            {
                amount[iTo] += moved;
                held[to] += moved;
            }
            term[from] = termFrom;
            term[to] = termTo;
            cellTerms += delta;
            used[edge[s]] |= bit;
            hash1 = key1;
            hash2 = key2;
            Refresh(from);
            Refresh(to);
        }

        void Restore(int depth, int s, int from, int to, int c)
        {
            ref var u = ref undo[depth];
            amount[from * colours + c] = u.AmountFrom; amount[to * colours + c] = u.AmountTo;
            held[from] = u.HeldFrom; held[to] = u.HeldTo;
            term[from] = u.TermFrom; term[to] = u.TermTo;
            present[from] = u.PresentFrom; present[to] = u.PresentTo;
            cellTerms = u.CellTerms; hash1 = u.Hash1; hash2 = u.Hash2;
            used[edge[s]] &= ~(1UL << c);
            Refresh(from);
            Refresh(to);
        }

        /// <summary>Recomputes every slot that leaves or enters cell x.</summary>
        void Refresh(int x)
        {
            int baseSlot = x * 4;
            for (int d = 0; d < 4; d++)
            {
                int y = neighbour[baseSlot + d];
                if (y < 0) continue;
                SetMovable(baseSlot + d, x, y);
                SetMovable(y * 4 + (d ^ 1), y, x);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void SetMovable(int s, int from, int to)
        {
            ulong bits = held[to] < Capacity ? present[from] & present[to] & ~used[edge[s]] : 0;
            movable[s] = bits;
            ulong wordBit = 1UL << (s & 63);
            if (bits != 0) live[s >> 6] |= wordBit;
            else live[s >> 6] &= ~wordBit;
        }

        bool AnyMovable()
        {
            for (int w = 0; w < slotWords; w++)
                if (live[w] != 0) return true;
            return false;
        }

        int CellTerm(int x)
        {
            ulong bits = present[x];
            if (bits == 0) return 0;
            int c = BitOperations.TrailingZeroCount(bits);
            return TermWith(x, c, amount[x * colours + c]);
        }

        /// <summary>Cell x's share of the score with colour c's amount set to a (0: absent).</summary>
        int TermWith(int x, int c, int a)
        {
            ulong bit = 1UL << c;
            ulong others = present[x] & ~bit;
            int kinds = BitOperations.PopCount(others) + (a > 0 ? 1 : 0);
            if (kinds == 0) return 0;
            int largest = a;
            int row = x * colours;
            while (others != 0)
            {
                int o = BitOperations.TrailingZeroCount(others);
                others &= others - 1;
                if (amount[row + o] > largest) largest = amount[row + o];
            }
            return 1000 * kinds * kinds * kinds + 100 * (Capacity - largest);
        }

        /// <summary>
        /// Replays the best line on copies of the snapshot to make the chain's moves, each with the
        /// board before it. Null if the line does not replay to the score it was found with.
        /// </summary>
        GameManager.Move BuildChain(GameManager.TableModel start, int score)
        {
            var table = start.Copy();
            table.ExplodeFilledNodes();
            GameManager.Move last = null;
            int completed = 0;
            for (int k = 0; k < lineLength[0]; k++)
            {
                int code = line[k];
                int s = code >> 6, c = code & 63;
                var from = table.AllNodes[s >> 2];
                var to = table.AllNodes[neighbour[s]];
                var colour = colourIds[c];
                if (from.FindEntry(colour) == null || to.FindEntry(colour) == null || to.EmptySpace < 1) return null;
                last = new GameManager.Move(from.GridPos, to.GridPos, colour, last, table.Copy());
                table.Play(last);
                completed = table.ExplodeFilledNodes();
            }
            if (last == null) return null;
            int n = lineLength[0];
            int replayed = LengthWeight * n + (inputCell >= 0 && last.To == pos[inputCell] ? 0 : 1)
                + BoardTerms(table) + CompletionWeight * (CompletionOffset - completed);
            if (replayed != score) return null;
            last.MoveScore = score;
            return last;
        }

        static int BoardTerms(GameManager.TableModel table)
        {
            int sum = 0;
            foreach (var node in table.AllNodes)
            {
                int k = node.AllEntries.Count;
                if (k == 0) continue;
                int largest = 0;
                foreach (var e in node.AllEntries) largest = Math.Max(largest, e.Amount);
                sum += 1000 * k * k * k + 100 * (Capacity - largest);
            }
            return sum;
        }

        // Zobrist keys computed on the fly: one per (cell, colour, amount), per (edge, colour) used, per depth.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Z1(int cell, int c, int a) => a == 0 ? 0 : Mix1(((ulong)cell << 10) | ((ulong)c << 4) | (uint)a);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Z2(int cell, int c, int a) => a == 0 ? 0 : Mix2(((ulong)cell << 10) | ((ulong)c << 4) | (uint)a);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong U1(int e, int c) => Mix1(((ulong)e << 10) | ((ulong)c << 4) | 0xF);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong U2(int e, int c) => Mix2(((ulong)e << 10) | ((ulong)c << 4) | 0xF);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Mix1(ulong x)
        {
            x = x * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Mix2(ulong x)
        {
            x = x * 0xD6E8FEB86659FD93UL + 0x8CB92BA72F3D8DD7UL;
            x = (x ^ (x >> 32)) * 0xD6E8FEB86659FD93UL;
            x = (x ^ (x >> 32)) * 0xD6E8FEB86659FD93UL;
            return x ^ (x >> 32);
        }
    }

    /// <summary>
    /// Remembered states: the best score below a state (or that the chain ends there) and the moves to it.
    /// Direct-mapped, newest wins; generations spare clearing it between searches.
    /// </summary>
    sealed class Memo
    {
        const int Bits = 17;
        const int Size = 1 << Bits;
        readonly Entry[] entries = new Entry[Size];
        uint generation;

        [InlineArray(DeepCap - 1)]
        public struct Tail { ushort move; }

        public struct Entry
        {
            public ulong Key1, Key2;
            public int Best;
            public uint Generation;
            public bool Ends;
            public byte Length;
            public Tail Moves;

            public readonly void CopyTail(int[] line, int at, int length)
            {
                for (int k = 0; k < length; k++) line[at + k] = Moves[k];
            }
        }

        public void NextGeneration()
        {
            if (++generation == 0)
            {
                Array.Clear(entries);
                generation = 1;
            }
        }

        public bool TryGet(ulong key1, ulong key2, out Entry found)
        {
            ref var e = ref entries[(int)(key1 >> (64 - Bits))];
            if (e.Generation == generation && e.Key1 == key1 && e.Key2 == key2)
            {
                found = e;
                return true;
            }
            found = default;
            return false;
        }

        public void Store(ulong key1, ulong key2, bool ends, int best, int[] line, int at, int length)
        {
            ref var e = ref entries[(int)(key1 >> (64 - Bits))];
            e.Key1 = key1;
            e.Key2 = key2;
            e.Generation = generation;
            e.Ends = ends;
            e.Best = best;
            e.Length = (byte)length;
            for (int k = 0; k < length; k++) e.Moves[k] = (ushort)line[at + k];
        }
    }
}
