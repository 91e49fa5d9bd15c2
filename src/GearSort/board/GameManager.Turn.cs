#nullable enable
using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

public partial class GameManager
{
    /// <summary>Resolves the board around a plate that has just come to rest.</summary>
    public void Sort(Vector2 inputCoordinate)
    {
        // A plate that was already full when it reached its cell (made so in the tray) completes on arrival.
        var arrived = GetNodeByCord(inputCoordinate);
        if (arrived != null && arrived.assignedGearBox != null) arrived.assignedGearBox.CheckGearBoxEmptyOrFull();
        Searched?.Invoke(inputCoordinate);
        var start = TableModel.Generate(gridNodes);
        start.ExplodeFilledNodes();
        long t0 = SearchTimed != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var result = MoveSearch.Search(start, inputCoordinate);
        SearchTimed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (result.DepthCap > 0) maxMovesInOneCalculation = result.DepthCap;
        LastSearch = result;
        turnSerial++;
        if (result.Best != null)
            StartCoroutine(ExecuteMoves(MakeAllMovesFromLastMove(result.Best), inputCoordinate));
        if (Check != null) StopCoroutine(Check);
        Check = StartCoroutine(CheckCR());
    }

    /// <summary>Raised by every search with the grid position that started it, for tools and tests.</summary>
    public event Action<Vector2>? Searched;

    /// <summary>Hears how long each search took, in milliseconds (the simulator listens).</summary>
    public static Action<double>? SearchTimed { get => State.SearchTimed; set => State.SearchTimed = value; }

    /// <summary>What the last search found, for tools and tests.</summary>
    public SearchResult LastSearch { get; private set; }

    /// <summary>The chain ending in move, first move on top.</summary>
    public static Stack<Move> MakeAllMovesFromLastMove(Move move)
    {
        var stack = new Stack<Move>();
        for (var m = move; m != null; m = m.PreviousMove) stack.Push(m);
        return stack;
    }

    internal IEnumerator ExecuteMoves(Stack<Move> moveStack, Vector2 inputCoordinate)
    {
        playbacks++;
        while (moveStack.Count > 0)
        {
            var m = moveStack.Pop();
            var from = GetNodeByCord(m.From);
            var to = GetNodeByCord(m.To);
            // The live board may have changed since the search (a plate removed or fallen): skip such a step.
            // A plate that has started to leave keeps its cell for a while; its gears go with it, so it
            // neither gives nor takes.
            var giver = from != null ? from.assignedGearBox : null;
            var taker = to != null ? to.assignedGearBox : null;
            if (giver != null && taker != null && giver != taker && !giver.IsLeaving && !taker.IsLeaving)
                giver.TransferGearsById(m.ColorID, taker);
            yield return new WaitForSeconds(config.traverseTime);
        }
        playbacks--;
    }

    IEnumerator CheckCR()
    {
        yield return new WaitUntil(() => !IsSorting && IsMoving == 0);
        CheckGameOver();
    }

    // Every drop and every search moves the turn on. A loss check speaks only for the turn that started it:
    // a later drop or search brings its own check, and the older one would judge a board that is moving.
    int turnSerial;

    public void CheckGameOver() => StartCoroutine(CheckGameOverCR(turnSerial));

    /// <summary>Counts of the loss check, for tests.</summary>
    public int LossChecksRun { get; private set; }

    /// <summary>Why the level was lost, once it was: the failure popup says it.</summary>
    public LossReason LastLoss { get; private set; }

    /// <summary>The loss was taken back (an undo of the losing drop, or a continue): play goes on.</summary>
    internal void WithdrawLoss() => LastLoss = LossReason.None;

    /// <summary>A completed plate on its way to its goal that has not been counted yet.</summary>
    public bool CompletionPending
    {
        get
        {
            foreach (var p in World.FindAll<GearBox>()) if (p.CountPending) return true;
            return false;
        }
    }

    IEnumerator CheckGameOverCR(int serial)
    {
        yield return new WaitForSeconds(1f);
        // The loss is decided on the board as it is: at rest, and with every completed plate counted,
        // so that a last goal met by a plate still in flight wins instead.
        while (serial == turnSerial && (IsBoardActive || CompletionPending)) yield return null;
        if (serial != turnSerial) yield break;
        LossChecksRun++;
        if (NoRoom)
        {
            if (!GameFinished) LastLoss = LossReason.NoRoom;
            ResultPopup.Show(false);
            if (_GearPlayer != null) _GearPlayer.canPlay = false;
            ResultPopup.appearDelay = 0f;
        }
        if (MoveCount == 0)
        {
            if (!GameFinished) LastLoss = LossReason.NoMoves;
            ResultPopup.appearDelay = 0f;
            ResultPopup.Show(false);
            if (_GearPlayer != null) _GearPlayer.canPlay = false;
        }
    }

    /// <summary>Money of a completed plate: counted for the level and shown as a rising "+2".</summary>
    public void PopMoney(Vector3 position)
    {
        PoppedMoneyAmount += 2;
        ShowMoney();
        var cam = Camera.main;
        if (cam == null || MoneyPrefab == null || Canvas == null) return;
        var p = cam.WorldToScreenPoint(position);
        // From the plate itself; the text keeps its rise clear of the counters at the top.
        var text = GameObject.Instantiate(MoneyPrefab, new Vector3(p.X, p.Y, 0f), Quaternion.Identity, Canvas.transform);
        // Cloning under the scaled canvas keeps the world size; the text should keep its designed size instead.
        text.transform.localScale = Vector3.One;
        text.Init("+2");
    }

    public void PlaySound(string SoundName)
    {
        if (clipHolder == null) return;
        Sounds.PlayClip(clipHolder.FindClipByName(SoundName));
    }
}

/// <summary>What ended a lost level.</summary>
public enum LossReason { None, NoRoom, NoMoves }
