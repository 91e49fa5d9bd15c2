#nullable enable
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace GearSort;

public static partial class MoveSearch
{
    // The search runs inside a frame from the first drop on: its methods are compiled fully optimised at their
    // first call instead of starting on the runtime's quick, unoptimised code (which ran the first few dozen
    // searches two to four times slower). WarmUp makes that first call during loading. Such a method is never
    // inlined, so the small steps of the walk are marked for inlining instead and compiled inside their callers.
    const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>
    /// The compact board and the search state of one thread, reused from search to search.
    ///
    /// Cells are numbered in snapshot order; colours by their identifiers (or densely, in ascending
    /// order, on a board with identifiers outside 0 to 63), at 64 amounts per cell.
    /// A slot is a cell and one of its four directions (up, down, left, right, in that order).
    /// For every slot the workspace keeps the colours that can move across it right now, and a bit
    /// set of the slots that have any, so the moves of a state are read off directly. Playing a
    /// move changes only the few slot bits it affects, logged so that they can be put back.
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
        int cells, slotWords;
        Vector2[] pos = Array.Empty<Vector2>();
        int[] colourIds = new int[MaxColours];
        int[] neighbour = Array.Empty<int>();   // per slot: the cell across it, or -1
        int[] edge = Array.Empty<int>();        // per slot: the undirected edge it belongs to
        int[] amount = Array.Empty<int>();      // per cell and colour
        ulong[] present = Array.Empty<ulong>(); // per cell: colours held
        int[] held = Array.Empty<int>();        // per cell: gears held
        int[] term = Array.Empty<int>();        // per cell: its share of the score
        int[] tops = Array.Empty<int>();        // per cell: its two largest amounts and the colour of the largest (see Tops)
        ulong[] used = Array.Empty<ulong>();    // per edge: colours this chain already moved across it
        ulong[] movable = Array.Empty<ulong>(); // per slot: colours that can move across it now
        ulong[] live = Array.Empty<ulong>();    // bit per slot: any colour movable
        int cellTerms, inputCell;
        // Keys of the difference from the start board: amounts (added up) and transfers used (xor).
        ulong amountKey1, amountKey2, usedKey1, usedKey2;

        int gridCells = -1, edges;
        Link[] links = Array.Empty<Link>();     // per edge: its two cells and the slots from each to the other

        struct Link { public int A, B, SlotAB, SlotBA; }
        readonly Dictionary<Vector2, int> cellAt = new();

        // Colours beyond the first 64 identifiers are numbered through this.
        readonly Dictionary<int, int> largeColours = new();
        bool identityColours;

        // The search.
        int cap;
        long count, budget;
        bool aborted, remember;
        readonly int[] line = new int[(DeepCap + 1) * DeepCap]; // per depth: best continuation found below it
        readonly int[] lineLength = new int[DeepCap + 1];
        readonly Undo[] undo = new Undo[DeepCap + 2];
        ulong[] liveUndo = Array.Empty<ulong>();                      // per depth: the live words before its move
        readonly int[] slotLogSlot = new int[(DeepCap + 2) * 32];
        readonly ulong[] slotLogValue = new ulong[(DeepCap + 2) * 32];
        int slotLogTop;
        readonly Memo memo = new();

        struct Undo
        {
            public int AmountFrom, AmountTo, HeldFrom, HeldTo, TermFrom, TermTo, TopsFrom, TopsTo, CellTerms, SlotMark;
            public ulong PresentFrom, PresentTo, AmountKey1, AmountKey2, UsedKey1, UsedKey2;
        }

        [MethodImpl(Hot)]
        public SearchResult Run(GameManager.TableModel start, Vector2 input, long chainBudget, bool merge, int firstCap = 0)
        {
            int firstMoves = Load(start);
            if (firstMoves == 0) return new SearchResult(null, 0, 0);
            Prepare(start, input);
            try
            {
                remember = merge && cells * 4 <= 1024;
                long total = 0;
                cap = firstCap > 0 ? firstCap : firstMoves >= WideThreshold ? WideCap : DeepCap;
                while (true)
                {
                    budget = AttemptBudget(cap, chainBudget);
                    count = 0;
                    aborted = false;
                    if (remember) memo.NextGeneration();
                    int best = Expand(0);
                    total += count;
                    if (!aborted)
                    {
                        var chain = best == Unscored ? null : BuildChain(best);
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
            finally
            {
                ClearAmounts();
            }
        }

        /// <summary>
        /// Makes room for boards of up to <paramref name="n"/> cells and has the memory of the memo mapped,
        /// so that the first real search pays for neither.
        /// </summary>
        public void Reserve(int n)
        {
            if (pos.Length < n) Grow(n);
            if (amount.Length < n << 6) amount = new int[n << 6];
            memo.Touch();
        }

        /// <summary>
        /// Reads which colours every cell holds and counts the moves of the first step. Most arrivals
        /// offer none, so the rest of the set-up waits for <see cref="Prepare"/>.
        /// </summary>
        [MethodImpl(Hot)]
        int Load(GameManager.TableModel start)
        {
            var nodes = CollectionsMarshal.AsSpan(start.AllNodes);
            int n = nodes.Length;
            if (pos.Length < n) Grow(n);
            cells = n;
            slotWords = (n * 4 + 63) >> 6;
            // The game searches the same grid every time: its neighbours are worked out once.
            bool sameGrid = n == gridCells;
            if (!ReadCells(nodes, dense: false, ref sameGrid))
            {
                NumberColours(nodes);
                ReadCells(nodes, dense: true, ref sameGrid);
            }
            if (!sameGrid) BuildGrid(start.AllNodes);

            int firstMoves = 0;
            for (int e = 0; e < edges; e++)
            {
                ref readonly var link = ref links[e];
                ulong shared = present[link.A] & present[link.B];
                if (shared == 0) continue;
                int kinds = BitOperations.PopCount(shared);
                if (held[link.B] < Capacity) firstMoves += kinds;
                if (held[link.A] < Capacity) firstMoves += kinds;
            }
            return firstMoves;
        }

        /// <summary>
        /// Every cell's colours and gear count, and whether the cells stand where they stood last time.
        /// Colours are numbered by their identifiers when all are below 64; false when they have to be
        /// numbered densely first.
        /// </summary>
        [MethodImpl(Hot)]
        bool ReadCells(ReadOnlySpan<GameManager.GridNodeModel> nodes, bool dense, ref bool sameGrid)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = nodes[i];
                if (sameGrid && pos[i] != node.GridPos) sameGrid = false;
                var entries = CollectionsMarshal.AsSpan(node.AllEntries);
                int sum = 0;
                ulong colourBits = 0;
                for (int e = 0; e < entries.Length; e++)
                {
                    var entry = entries[e];
                    int id = entry.ColorID, c, a = entry.Amount;
                    if (dense) c = largeColours[id];
                    else if ((uint)id < MaxColours) c = id;
                    else return false;
                    if (a < 1 || (colourBits & (1UL << c)) != 0) ThrowBadEntry(node, entry);
                    colourBits |= 1UL << c;
                    sum += a;
                }
                if (sum > Capacity) ThrowOverfull(node, sum);
                // A cell full of one colour is on its way out and takes no part.
                if (entries.Length == 1 && sum == Capacity)
                {
                    colourBits = 0;
                    sum = 0;
                }
                present[i] = colourBits;
                held[i] = sum;
            }
            if (!dense && !identityColours)
            {
                for (int c = 0; c < MaxColours; c++) colourIds[c] = c;
                identityColours = true;
            }
            return true;
        }

        /// <summary>Numbers the colours of a board with identifiers outside 0 to 63 densely, in ascending order.</summary>
        void NumberColours(ReadOnlySpan<GameManager.GridNodeModel> nodes)
        {
            largeColours.Clear();
            identityColours = false;
            int count = 0;
            foreach (var node in nodes)
                foreach (var entry in node.AllEntries)
                    if (largeColours.TryAdd(entry.ColorID, 0))
                    {
                        if (count == MaxColours) throw new ArgumentException($"more than {MaxColours} colours on one board");
                        colourIds[count++] = entry.ColorID;
                    }
            Array.Sort(colourIds, 0, count);
            for (int c = 0; c < count; c++) largeColours[colourIds[c]] = c;
        }

        /// <summary>The rest of the set-up once there is a move: amounts, scores, the movable colours of every slot.</summary>
        [MethodImpl(Hot)]
        void Prepare(GameManager.TableModel start, Vector2 input)
        {
            var nodes = CollectionsMarshal.AsSpan(start.AllNodes);
            if (amount.Length < cells << 6) amount = new int[cells << 6];
            cellTerms = 0;
            for (int i = 0; i < cells; i++)
            {
                term[i] = 0;
                if (present[i] == 0) continue;
                int row = i << 6, largest = 0;
                var entries = CollectionsMarshal.AsSpan(nodes[i].AllEntries);
                for (int e = 0; e < entries.Length; e++)
                {
                    int id = entries[e].ColorID, a = entries[e].Amount;
                    amount[row + (identityColours ? id : largeColours[id])] = a;
                    if (a > largest) largest = a;
                }
                int k = entries.Length;
                term[i] = 1000 * k * k * k + 100 * (Capacity - largest);
                cellTerms += term[i];
            }
            for (int i = 0; i < cells; i++) tops[i] = Tops(i);

            Array.Clear(movable, 0, cells * 4);
            Array.Clear(live, 0, slotWords);
            Array.Clear(used, 0, edges);
            for (int e = 0; e < edges; e++)
            {
                ref readonly var link = ref links[e];
                if ((present[link.A] & present[link.B]) == 0) continue;
                SetMovable(link.SlotAB, link.A, link.B);
                SetMovable(link.SlotBA, link.B, link.A);
            }

            inputCell = -1;
            for (int i = 0; i < cells && inputCell < 0; i++)
                if (pos[i] == input) inputCell = i;
            amountKey1 = amountKey2 = usedKey1 = usedKey2 = 0;
            slotLogTop = 0;
        }

        /// <summary>Leaves every amount at zero for the next board: each amount set has its colour's bit set.</summary>
        [MethodImpl(Hot)]
        void ClearAmounts()
        {
            for (int i = 0; i < cells; i++)
                for (ulong bits = present[i]; bits != 0; bits &= bits - 1)
                    amount[(i << 6) + BitOperations.TrailingZeroCount(bits)] = 0;
        }

        static string Cell(GameManager.GridNodeModel node) => $"{node.GridPos.X},{node.GridPos.Y}";

        static void ThrowBadEntry(GameManager.GridNodeModel node, GameManager.GearEntryModel entry) =>
            throw new ArgumentException(entry.Amount < 1
                ? $"cell {Cell(node)} holds {entry.Amount} of colour {entry.ColorID}"
                : $"cell {Cell(node)} lists colour {entry.ColorID} twice");

        static void ThrowOverfull(GameManager.GridNodeModel node, int sum) =>
            throw new ArgumentException($"cell {Cell(node)} holds {sum} gears");

        void Grow(int n)
        {
            int size = Math.Max(n, pos.Length * 2);
            Array.Resize(ref pos, size);
            Array.Resize(ref present, size);
            Array.Resize(ref held, size);
            Array.Resize(ref term, size);
            Array.Resize(ref tops, size);
            neighbour = new int[size * 4];
            edge = new int[size * 4];
            used = new ulong[size * 2];
            links = new Link[size * 2];
            movable = new ulong[size * 4];
            live = new ulong[(size * 4 + 63) >> 6];
            liveUndo = new ulong[(DeepCap + 2) * ((size * 4 + 63) >> 6)];
            gridCells = -1;
        }

        /// <summary>Positions, neighbours across each slot and the undirected edges of a grid.</summary>
        void BuildGrid(List<GameManager.GridNodeModel> nodes)
        {
            int n = nodes.Count;
            gridCells = -1;
            cellAt.Clear();
            for (int i = 0; i < n; i++)
            {
                pos[i] = nodes[i].GridPos;
                if (!cellAt.TryAdd(pos[i], i)) throw new ArgumentException($"two cells at {Cell(nodes[i])}");
            }
            edges = 0;
            for (int s = 0; s < n * 4; s++) edge[s] = -1;
            for (int i = 0; i < n; i++)
                for (int d = 0; d < 4; d++)
                {
                    int s = i * 4 + d;
                    neighbour[s] = cellAt.TryGetValue(pos[i] + Directions[d], out int j) ? j : -1;
                    if (neighbour[s] >= 0 && edge[s] < 0)
                    {
                        int back = neighbour[s] * 4 + (d ^ 1);
                        edge[s] = edges;
                        edge[back] = edges;
                        links[edges] = new Link { A = i, B = neighbour[s], SlotAB = s, SlotBA = back };
                        edges++;
                    }
                }
            gridCells = n;
        }

        /// <summary>
        /// The best accepted score of all chains that continue the current one (which is
        /// <paramref name="depth"/> moves long), with the moves to it in this depth's line.
        /// </summary>
        [MethodImpl(Hot)]
        int Expand(int depth)
        {
            int length = depth + 1;
            int best = Unscored;
            int row = depth * DeepCap;
            lineLength[depth] = 0;
            // A search that has stored fewer entries than fit the processor's cache finds them there.
            if (remember && length < cap && count > PrefetchAfter) PrefetchChildren(length);
            for (int w = 0; w < slotWords; w++)
            {
                ulong slotBits = live[w];
                while (slotBits != 0)
                {
                    int s = (w << 6) + BitOperations.TrailingZeroCount(slotBits);
                    slotBits &= slotBits - 1;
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
                        int value = Child(length, s, c);
                        if (aborted) return Unscored;
                        if (value < best)
                        {
                            best = value;
                            line[row] = (s << 6) | c;
                            // Tails are a few moves long: a plain loop beats the call into Array.Copy.
                            if (tailRow >= 0)
                                for (int k = 0; k < tailLength; k++) line[row + 1 + k] = line[tailRow + k];
                            else if (tailLength > 0) memo.CopyTail(tailEntry, line, row + 1, tailLength);
                            lineLength[depth] = 1 + tailLength;
                        }
                    }
                }
            }
            return best;
        }

        const long PrefetchAfter = 8192;

        /// <summary>
        /// Asks the processor for the memo entries of every child of this state before the first is looked up.
        /// The memo is far larger than the caches, and on deep boards waiting for its entries one after the
        /// other was a third of the search's time; fetched together, they arrive while the first child is worked on.
        /// </summary>
        [MethodImpl(Hot)]
        void PrefetchChildren(int length)
        {
            if (!Sse.IsSupported) return;
            ulong depthKey = DepthKeys1[length];
            for (int w = 0; w < slotWords; w++)
            {
                ulong slotBits = live[w];
                while (slotBits != 0)
                {
                    int s = (w << 6) + BitOperations.TrailingZeroCount(slotBits);
                    slotBits &= slotBits - 1;
                    int from = s >> 2, to = neighbour[s], e = edge[s];
                    ulong colourBits = movable[s];
                    while (colourBits != 0)
                    {
                        int c = BitOperations.TrailingZeroCount(colourBits);
                        colourBits &= colourBits - 1;
                        int givenBefore = amount[(from << 6) + c], takenBefore = amount[(to << 6) + c];
                        int moved = Math.Min(givenBefore, Capacity - held[to]);
                        bool completes = takenBefore + moved == Capacity && present[to] == 1UL << c;
                        ulong a1 = amountKey1 - (ulong)moved * CellKey1(from, c)
                            + (completes ? (ulong)(-takenBefore) : (ulong)moved) * CellKey1(to, c);
                        memo.Prefetch(a1 ^ usedKey1 ^ EdgeKey1(e, c) ^ depthKey);
                    }
                }
            }
        }

        // Where the best continuation below the last child lies: a depth's line, or a memo entry.
        int tailRow, tailLength, tailEntry;

        /// <summary>The best accepted score of the chain that ends with move (slot s, colour c) or continues it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Child(int length, int s, int c)
        {
            int from = s >> 2, to = neighbour[s];
            ulong bit = 1UL << c;
            int givenBefore = amount[(from << 6) + c], takenBefore = amount[(to << 6) + c];
            int moved = Math.Min(givenBefore, Capacity - held[to]);
            int takenAfter = takenBefore + moved;
            bool completes = takenAfter == Capacity && present[to] == bit;
            bool atCap = length == cap;
            tailRow = -1;
            tailLength = 0;

            // Look the resulting state up first: its memory access overlaps the scoring below.
            int entry = -1;
            ulong a1 = 0, a2 = 0, u1 = 0, u2 = 0, probe1 = 0, probe2 = 0;
            if (!atCap && remember)
            {
                ulong kf1 = CellKey1(from, c), kt1 = CellKey1(to, c);
                ulong kf2 = CellKey2(from, c), kt2 = CellKey2(to, c);
                a1 = amountKey1 - (ulong)moved * kf1;
                a2 = amountKey2 - (ulong)moved * kf2;
                if (completes)
                {
                    a1 -= (ulong)takenBefore * kt1;
                    a2 -= (ulong)takenBefore * kt2;
                }
                else
                {
                    a1 += (ulong)moved * kt1;
                    a2 += (ulong)moved * kt2;
                }
                int e = edge[s];
                u1 = usedKey1 ^ EdgeKey1(e, c);
                u2 = usedKey2 ^ EdgeKey2(e, c);
                probe1 = a1 ^ u1 ^ DepthKeys1[length];
                probe2 = a2 ^ u2 ^ DepthKeys2[length];
                entry = memo.Find(probe1, probe2);
            }

            int termFrom = TermWith(from, c, givenBefore - moved);
            int termTo = completes ? 0 : TermWith(to, c, takenAfter);
            int delta = termFrom + termTo - term[from] - term[to];
            // Score if the chain ends here; it is accepted only if the board got no worse.
            int ending = delta - (completes ? CompletionWeight : 0) <= 0
                ? cellTerms + delta + LengthWeight * length + (to == inputCell ? 0 : 1)
                  + CompletionWeight * (CompletionOffset - (completes ? 1 : 0))
                : Unscored;
            if (atCap) return ending;
            if (entry >= 0)
            {
                ref var hit = ref memo.At(entry);
                if (hit.Ends) return ending;
                tailEntry = entry;
                tailLength = hit.Length;
                return hit.Best;
            }

            Play(length, s, from, to, c, moved, completes, termFrom, termTo, delta, a1, a2, u1, u2);
            int value;
            bool ends = !AnyMovable();
            if (ends) value = ending;
            else value = Expand(length);
            Restore(length, s, from, to, c);
            if (aborted) return Unscored;
            int row = -1, rowLength = 0;
            if (!ends && value != Unscored)
            {
                row = length * DeepCap;
                rowLength = lineLength[length];
            }
            if (remember) memo.Store(probe1, probe2, ends, value, line, row, rowLength);
            tailRow = row;
            tailLength = rowLength;
            return value;
        }

        /// <summary>Plays a move as the <paramref name="depth"/>th of the chain, logging what it changes.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Play(int depth, int s, int from, int to, int c, int moved, bool completes, int termFrom, int termTo, int delta,
            ulong a1, ulong a2, ulong u1, ulong u2)
        {
            ref var u = ref undo[depth];
            int iFrom = (from << 6) + c, iTo = (to << 6) + c;
            u.AmountFrom = amount[iFrom]; u.AmountTo = amount[iTo];
            u.HeldFrom = held[from]; u.HeldTo = held[to];
            u.TermFrom = term[from]; u.TermTo = term[to];
            u.TopsFrom = tops[from]; u.TopsTo = tops[to];
            u.PresentFrom = present[from]; u.PresentTo = present[to];
            u.CellTerms = cellTerms;
            u.AmountKey1 = amountKey1; u.AmountKey2 = amountKey2; u.UsedKey1 = usedKey1; u.UsedKey2 = usedKey2;
            u.SlotMark = slotLogTop;
            for (int w = 0, at = depth * slotWords; w < slotWords; w++) liveUndo[at + w] = live[w];

            ulong bit = 1UL << c;
            bool fromWasFull = held[from] == Capacity;
            amount[iFrom] -= moved;
            held[from] -= moved;
            bool fromLost = amount[iFrom] == 0;
            if (fromLost) present[from] &= ~bit;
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
            tops[from] = Tops(from);
            tops[to] = Tops(to);
            cellTerms += delta;
            amountKey1 = a1; amountKey2 = a2; usedKey1 = u1; usedKey2 = u2;
            used[edge[s]] |= bit;

            // Only these slot bits can change: the colour across the edge just used, the colour the
            // source gave up entirely, the slots into a source that was full and now has room, and
            // the slots into a destination that is now full or cleared.
            ClearBit(s, bit);
            ClearBit(to * 4 + ((s & 3) ^ 1), bit);
            if (fromLost || fromWasFull)
                for (int d = 0; d < 4; d++)
                {
                    int y = neighbour[from * 4 + d];
                    if (y < 0) continue;
                    int inward = y * 4 + (d ^ 1);
                    if (fromLost) ClearBit(from * 4 + d, bit);
                    if (fromWasFull) Recompute(inward, y, from);
                    else ClearBit(inward, bit);
                }
            if (completes || held[to] == Capacity)
                for (int d = 0; d < 4; d++)
                {
                    int y = neighbour[to * 4 + d];
                    if (y < 0) continue;
                    Zero(y * 4 + (d ^ 1));
                    if (completes) Zero(to * 4 + d);
                }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Restore(int depth, int s, int from, int to, int c)
        {
            ref var u = ref undo[depth];
            while (slotLogTop > u.SlotMark)
            {
                slotLogTop--;
                movable[slotLogSlot[slotLogTop]] = slotLogValue[slotLogTop];
            }
            for (int w = 0, at = depth * slotWords; w < slotWords; w++) live[w] = liveUndo[at + w];
            amount[(from << 6) + c] = u.AmountFrom; amount[(to << 6) + c] = u.AmountTo;
            held[from] = u.HeldFrom; held[to] = u.HeldTo;
            term[from] = u.TermFrom; term[to] = u.TermTo;
            tops[from] = u.TopsFrom; tops[to] = u.TopsTo;
            present[from] = u.PresentFrom; present[to] = u.PresentTo;
            cellTerms = u.CellTerms;
            amountKey1 = u.AmountKey1; amountKey2 = u.AmountKey2; usedKey1 = u.UsedKey1; usedKey2 = u.UsedKey2;
            used[edge[s]] &= ~(1UL << c);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Log(int s, ulong old)
        {
            slotLogSlot[slotLogTop] = s;
            slotLogValue[slotLogTop] = old;
            slotLogTop++;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void ClearBit(int s, ulong bit)
        {
            ulong old = movable[s];
            if ((old & bit) == 0) return;
            Log(s, old);
            movable[s] = old & ~bit;
            if (old == bit) live[s >> 6] &= ~(1UL << (s & 63));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Zero(int s)
        {
            ulong old = movable[s];
            if (old == 0) return;
            Log(s, old);
            movable[s] = 0;
            live[s >> 6] &= ~(1UL << (s & 63));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Recompute(int s, int from, int to)
        {
            ulong old = movable[s];
            ulong bits = held[to] < Capacity ? present[from] & present[to] & ~used[edge[s]] : 0;
            if (bits == old) return;
            Log(s, old);
            movable[s] = bits;
            if (bits != 0) live[s >> 6] |= 1UL << (s & 63);
            else live[s >> 6] &= ~(1UL << (s & 63));
        }

        /// <summary>Sets a slot from scratch (at set-up, when nothing needs putting back).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void SetMovable(int s, int from, int to)
        {
            ulong bits = held[to] < Capacity ? present[from] & present[to] & ~used[edge[s]] : 0;
            movable[s] = bits;
            ulong wordBit = 1UL << (s & 63);
            if (bits != 0) live[s >> 6] |= wordBit;
            else live[s >> 6] &= ~wordBit;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool AnyMovable()
        {
            for (int w = 0; w < slotWords; w++)
                if (live[w] != 0) return true;
            return false;
        }

        /// <summary>Cell x's share of the score with colour c's amount set to a (0: absent).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int TermWith(int x, int c, int a)
        {
            ulong bit = 1UL << c;
            ulong others = present[x] & ~bit;
            int kinds = BitOperations.PopCount(others) + (a > 0 ? 1 : 0);
            if (kinds == 0) return 0;
            // The largest amount of the other colours: the cell's largest, or its second if c is the largest.
            int t = tops[x];
            int largest = Math.Max(a, ((t >> 8) & 0xFF) == c ? t >> 16 : t & 0xFF);
            return 1000 * kinds * kinds * kinds + 100 * (Capacity - largest);
        }

        /// <summary>
        /// Cell x's largest amount (bits 0 to 7), its colour (8 to 15; 255 for an empty cell) and the second
        /// largest amount (16 on). Most chains of a wide board are last moves, which only score: with these a
        /// cell's score is worked out without going through its colours.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Tops(int x)
        {
            int first = 0, firstColour = 0xFF, second = 0, row = x << 6;
            for (ulong bits = present[x]; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                int a = amount[row + o];
                if (a > first)
                {
                    second = first;
                    first = a;
                    firstColour = o;
                }
                else if (a > second) second = a;
            }
            return first | firstColour << 8 | second << 16;
        }

        /// <summary>
        /// Makes the chain's moves from the best line after checking it on the board: every move open,
        /// the last one accepted and ending the chain, the score the one it was found with.
        /// Null if the check fails, which only a clash of memo keys could cause.
        /// </summary>
        [MethodImpl(Hot)]
        GameManager.Move? BuildChain(int score)
        {
            GameManager.Move MoveOf(int code, GameManager.Move? previous)
            {
                int s = code >> 6;
                return new GameManager.Move(pos[s >> 2], pos[neighbour[s]], colourIds[code & 63], previous);
            }

            int length = lineLength[0];
            bool valid = length > 0;
            int played = 0, ending = 0;
            for (; valid && played < length; played++)
            {
                int code = line[played];
                int s = code >> 6, c = code & 63, from = s >> 2, to = neighbour[s];
                if (to < 0 || (movable[s] & (1UL << c)) == 0)
                {
                    valid = false;
                    break;
                }
                ulong bit = 1UL << c;
                int givenBefore = amount[(from << 6) + c], takenBefore = amount[(to << 6) + c];
                int moved = Math.Min(givenBefore, Capacity - held[to]);
                bool completes = takenBefore + moved == Capacity && present[to] == bit;
                int termFrom = TermWith(from, c, givenBefore - moved);
                int termTo = completes ? 0 : TermWith(to, c, takenBefore + moved);
                int delta = termFrom + termTo - term[from] - term[to];
                if (played == length - 1)
                    ending = delta - (completes ? CompletionWeight : 0) <= 0
                        ? cellTerms + delta + LengthWeight * length + (to == inputCell ? 0 : 1)
                          + CompletionWeight * (CompletionOffset - (completes ? 1 : 0))
                        : Unscored;
                Play(played + 1, s, from, to, c, moved, completes, termFrom, termTo, delta,
                    amountKey1, amountKey2, usedKey1, usedKey2);
            }
            valid = valid && ending == score && (length == cap || !AnyMovable());
            for (int k = played - 1; k >= 0; k--)
            {
                int code = line[k];
                Restore(k + 1, code >> 6, code >> 8, neighbour[code >> 6], code & 63);
            }
            if (!valid) return null;

            // A valid line has at least one move.
            var last = MoveOf(line[0], null);
            for (int k = 1; k < length; k++) last = MoveOf(line[k], last);
            last.MoveScore = score;
            return last;
        }

        // Keys for memo look-ups: random per (cell, colour) and per (edge, colour), from tables for
        // the usual grid sizes and colour counts and computed for anything larger.
        const int KeyCells = 64, KeyEdges = 128, KeyColours = 16;
        static readonly ulong[] CellKeys1 = Keys(KeyCells * KeyColours, 1, Mix1), CellKeys2 = Keys(KeyCells * KeyColours, 1, Mix2);
        static readonly ulong[] EdgeKeys1 = Keys(KeyEdges * KeyColours, 2, Mix1), EdgeKeys2 = Keys(KeyEdges * KeyColours, 2, Mix2);
        static readonly ulong[] DepthKeys1 = Keys(DeepCap + 1, 3, Mix1), DepthKeys2 = Keys(DeepCap + 1, 3, Mix2);

        static ulong[] Keys(int n, int kind, Func<ulong, ulong> mix)
        {
            var keys = new ulong[n];
            for (int i = 0; i < n; i++) keys[i] = mix(((ulong)i << 4) | (uint)kind);
            return keys;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong CellKey1(int cell, int c) =>
            cell < KeyCells && c < KeyColours ? CellKeys1[(cell << 4) | c] : Mix1(((ulong)(uint)((cell << 6) | c) << 4) | 1);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong CellKey2(int cell, int c) =>
            cell < KeyCells && c < KeyColours ? CellKeys2[(cell << 4) | c] : Mix2(((ulong)(uint)((cell << 6) | c) << 4) | 1);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong EdgeKey1(int e, int c) =>
            e < KeyEdges && c < KeyColours ? EdgeKeys1[(e << 4) | c] : Mix1(((ulong)(uint)((e << 6) | c) << 4) | 2);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong EdgeKey2(int e, int c) =>
            e < KeyEdges && c < KeyColours ? EdgeKeys2[(e << 4) | c] : Mix2(((ulong)(uint)((e << 6) | c) << 4) | 2);

        static ulong Mix1(ulong x)
        {
            x = x * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }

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

        }

        /// <summary>Writes every entry once, so that the operating system maps the table's pages now rather than mid-search.</summary>
        public void Touch() => Array.Clear(entries);

        [MethodImpl(Hot)]
        public void NextGeneration()
        {
            if (++generation == 0)
            {
                Array.Clear(entries);
                generation = 1;
            }
        }

        /// <summary>The entry holding the state, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Find(ulong key1, ulong key2)
        {
            int at = (int)(key1 >> (64 - Bits));
            ref var e = ref entries[at];
            return e.Key1 == key1 && e.Generation == generation && e.Key2 == key2 ? at : -1;
        }

        public ref Entry At(int index) => ref entries[index];

        /// <summary>Starts loading the entry a key would be found in (both cache lines an entry may span).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe void Prefetch(ulong key1)
        {
            ref var e = ref entries[(int)(key1 >> (64 - Bits))];
            byte* p = (byte*)Unsafe.AsPointer(ref e);
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + sizeof(Entry) - 1);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void CopyTail(int index, int[] line, int at, int length)
        {
            ref var e = ref entries[index];
            for (int k = 0; k < length; k++) line[at + k] = e.Moves[k];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
