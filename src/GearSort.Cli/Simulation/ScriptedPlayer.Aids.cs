using GearSort.Platform;

namespace GearSort.Cli.Simulation;

public sealed partial class ScriptedPlayer
{
    PlayAids Aids => Host.Engine.Find<PlayAids>();

    /// <summary>Waits for the board to settle with a plate on offer, as a player would before reaching for an aid.</summary>
    bool WaitForSettled(Func<PlayAids, bool> can)
    {
        double end = Host.Time + PatienceSeconds;
        while (Host.Time < end)
        {
            if (Result != "none") return false;
            var aids = Aids;
            if (aids != null && can(aids)) return true;
            // Nothing left to wait for: the aid is spent or was never given.
            if (aids != null && Offered(out _) && PlayAids.BoardSettled(GM)) return can(aids);
            FrameOrReal();
        }
        return false;
    }

    /// <summary>The "undo" step: takes the last drop back once the board has settled.</summary>
    string Undo()
    {
        try
        {
            if (!WaitForSettled(a => a.CanUndo))
            {
                if (Result != "none") return $"undo: the level is over ({Result})";
                var aids = Aids;
                if (aids == null) return "undo: this scene has no undo";
                return aids.UndosLeft == 0 ? "undo: none left in this level" : "undo: nothing to take back (no drop since the start or the last undo)";
            }
        }
        catch (TimeoutException) { return "undo: game time stood still (is a popup open?)"; }
        int moves = GM.MoveCount;
        Aids.OnUndoClick();
        Host.Frames(2);
        output.WriteLine($"undo: moves {moves} -> {GM.MoveCount}, {Aids.UndosLeft} left");
        return null;
    }

    /// <summary>The "hint" step: asks for a hint and prints the column it lights.</summary>
    string Hint()
    {
        try
        {
            if (!WaitForSettled(a => a.CanHint))
            {
                if (Result != "none") return $"hint: the level is over ({Result})";
                var aids = Aids;
                if (aids == null) return "hint: this scene has no hints";
                return aids.HintsLeft == 0 ? "hint: none left in this level" : "hint: a hint is already shown for this plate";
            }
        }
        catch (TimeoutException) { return "hint: game time stood still (is a popup open?)"; }
        var best = Aids.HintNow();
        if (best is not { } o) return "hint: no column takes the plate";
        output.WriteLine($"hint column {o.Column}");
        return null;
    }
}
