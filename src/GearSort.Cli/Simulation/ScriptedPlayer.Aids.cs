/*
 * Carries out the script steps that spend aids or coins, or start the level again: undo, hint,
 * continue, buy and restart. The two parsers turn a line's words into a ScriptStep and throw
 * ScriptException on bad form; the step methods return null when done, or a message saying why
 * not. Undo, hint and continue first run frames until the board is settled, then test what is
 * possible, act through the game's own components, and print the result. Undo has two paths, since
 * after a loss it goes through the result popup.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

public sealed partial class ScriptedPlayer
{
    /// <summary>
    /// Looked up in the scene on each read, so it follows a restart; null where the scene has none.
    /// </summary>
    PlayAids Aids => Host.Engine.Find<PlayAids>();

    /// <summary>Waits for the board to settle with a plate on offer, as a player would before reaching for an aid.</summary>
    bool WaitForSettled(Func<PlayAids, bool> can)
    {
        // The limit is counted in game time, which a popup can hold still; callers catch the
        // TimeoutException for that case.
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

    /// <summary>The "undo" step: takes the last drop back once the board has settled; after a loss, the drop that lost.</summary>
    string Undo()
    {
        // Must come first: the ordinary wait gives up as soon as there is a result, so a loss
        // would be refused as a finished level.
        if (Result == "lost") return UndoLoss();
        try
        {
            // False covers an ended level, a missing or spent aid and a wait that ran out, so the
            // state is read again to pick the message.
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
        // A hint can be allowed and still find no column; that is reported as a failed step.
        if (best is not { } o) return "hint: no column takes the plate";
        output.WriteLine($"hint column {o.Column}");
        return null;
    }

    /// <summary>
    /// "continue 2 0" gives Column 2, Row 0. Continue reads a Row of 0 or more as a named plate, so
    /// the plain form must leave it negative.
    /// </summary>
    static ScriptStep ParseContinue(int line, string[] w)
    {
        // continue | continue C R
        if (w.Length == 1) return new ScriptStep(line, "continue");
        if (w.Length != 3) throw new ScriptException(line, "expected \"continue\", or \"continue C R\" for the plate a hammer clears");
        // NumberStyles.None takes digits alone, so "-1", "+2" and "1.5" are refused, as is a
        // number too big for an int. Whether the cell exists is checked when the step runs.
        if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int c) || !int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int r))
            throw new ScriptException(line, $"continue: the column and row must be whole numbers from 0, not \"{w[1]} {w[2]}\"");
        return new ScriptStep(line, "continue", Column: c, Row: r);
    }

    /// <summary>
    /// Item ends up as exactly "undo" or "hint"; Buy relies on this and treats whatever is not
    /// "undo" as a hint.
    /// </summary>
    static ScriptStep ParseBuy(int line, string[] w)
    {
        if (w.Length != 2 || (w[1] != "undo" && w[1] != "hint")) throw new ScriptException(line, "expected \"buy undo\" or \"buy hint\"");
        return new ScriptStep(line, "buy", Item: w[1]);
    }

    CoinShop Shop => Host.Engine.Find<CoinShop>();

    /// <summary>Waits for a standing loss to settle, its popup up, as a player would before choosing.</summary>
    bool WaitForLoss()
    {
        double end = Host.Time + PatienceSeconds;
        while (Host.Time < end)
        {
            if (Result != "lost") return false;
            // Both are needed: UndoLoss uses the open popup without testing it for null.
            if (ResultPopup.Open != null && PlayAids.BoardSettled(GM)) return true;
            FrameOrReal();
        }
        return false;
    }

    /// <summary>"undo" after a loss: the popup's Undo, which takes the losing drop back and withdraws the loss.</summary>
    string UndoLoss()
    {
        try { if (!WaitForLoss()) return $"undo: the level is over ({Result})"; }
        catch (TimeoutException) { return "undo: the loss never settled"; }
        var aids = Aids;
        if (aids == null) return "undo: this scene has no undo";
        // Asked before the count, so nobody is told to buy an undo when there is no drop to take
        // back.
        if (!aids.UndoPossible) return "undo: nothing to take back (no drop since the start or the last undo)";
        if (aids.UndosLeft == 0) return $"undo: none left in this level (\"buy undo\" buys one for {CoinShop.UndoPrice} coins)";
        int moves = GM.MoveCount;
        ResultPopup.Open.OnUndoChoice();
        Host.Frames(2);
        output.WriteLine($"undo: the losing drop taken back, moves {moves} -> {GM.MoveCount}, {Aids.UndosLeft} left");
        return null;
    }

    /// <summary>The "continue" step: buys the continue the loss offers; "continue C R" names the plate a hammer clears.</summary>
    string Continue(ScriptStep step)
    {
        string name = step.Row >= 0 ? $"continue {step.Column} {step.Row}" : "continue";
        try { if (!WaitForLoss()) return $"{name}: no loss to continue from (result {Result})"; }
        catch (TimeoutException) { return $"{name}: the loss never settled"; }
        var shop = Shop;
        if (shop == null) return $"{name}: this scene sells nothing";
        // Read before buying, because it also words the printed line afterwards, when the loss may
        // no longer stand.
        var offer = CoinShop.Offer;
        int price = shop.ContinuePrice, coins = Coins.Left, moves = GM.MoveCount;
        if (Coins.MissingText(price) is { } missing) return $"{name}: it costs {price} coins, {missing}";
        if (offer == LossReason.NoMoves)
        {
            // A named plate is refused here, before coins are spent, not silently ignored.
            if (step.Row >= 0) return $"{name}: out of moves, the continue adds moves (plain \"continue\")";
            if (!shop.BuyMoves()) return $"{name}: {shop.ContinueRefusal() ?? "refused"}";
        }
        else
        {
            if (step.Row < 0) return $"{name}: no room left, name the plate to clear (\"continue C R\")";
            var cell = GM.GetNodeByCord(new Vector2(step.Column, step.Row));
            if (cell == null || cell.assignedGearBox == null) return $"{name}: no plate at column {step.Column}, row {step.Row}";
            if (!CoinShop.CanHammer(GM, cell)) return $"{name}: the plate at column {step.Column}, row {step.Row} lies beneath a stone, out of reach";
            if (!shop.BuyHammer(cell)) return $"{name}: {shop.ContinueRefusal() ?? "refused"}";
        }
        Host.Frames(2);
        // The move count is added for a hammer only if it changed: clearing 2,0 with the count
        // unchanged prints just "the plate at 2,0 cleared".
        string what = offer == LossReason.NoMoves ? $"moves {moves} -> {GM.MoveCount}" : $"the plate at {step.Column},{step.Row} cleared" + (GM.MoveCount != moves ? $", moves {moves} -> {GM.MoveCount}" : "");
        output.WriteLine($"{name}: {what}, coins {coins} -> {Coins.Left}; the next costs {shop.ContinuePrice}");
        return null;
    }

    /// <summary>"buy undo", "buy hint": one more once the level's are spent.</summary>
    string Buy(ScriptStep step)
    {
        string name = "buy " + step.Item;
        var aids = Aids;
        var shop = Shop;
        if (aids == null || shop == null) return $"{name}: this scene sells nothing";
        bool undo = step.Item == "undo";
        int left = undo ? aids.UndosLeft : aids.HintsLeft, price = undo ? CoinShop.UndoPrice : CoinShop.HintPrice, coins = Coins.Left;
        // A purchase goes through only with none left, which is why the line printed below can say
        // 1.
        if (left > 0) return $"{name}: {left} still left in this level";
        if (Coins.MissingText(price) is { } missing) return $"{name}: it costs {price} coins, {missing}";
        if (!(undo ? shop.BuyUndo() : shop.BuyHint())) return $"{name}: refused";
        output.WriteLine($"{name}: coins {coins} -> {Coins.Left}, 1 {step.Item} left");
        return null;
    }

    /// <summary>The "restart" step: the restart control, answering Yes when it asks; over a result, Retry or Replay.</summary>
    string Restart()
    {
        // Kept to recognise the restart: the level counts as restarted once GM is a different
        // object.
        var before = GM;
        var popup = ResultPopup.Open;
        if (GameManager.GameFinished && popup != null)
        {
            if (ResultPopup.LastResult) popup.OnReplayClick();
            else popup.OnRestartClick();
        }
        else
        {
            GM.OnRestartClick();
            var confirm = Host.Engine.Find<RestartConfirm>();
            // The question is not always asked; without it the click alone restarts.
            if (confirm != null)
            {
                output.WriteLine($"restart: \"{RestartConfirm.Question}\" Yes");
                confirm.OnYes();
            }
        }
        // Waits for both the new manager and the end of the transition, for at most 600 frames, 10
        // s at 1/60 s each.
        for (int i = 0; i < 600 && (ReferenceEquals(GM, before) || SceneTransition.Busy); i++) Host.Frame();
        if (ReferenceEquals(GM, before)) return "restart: the level did not restart";
        Host.Frame();
        return null;
    }
}
