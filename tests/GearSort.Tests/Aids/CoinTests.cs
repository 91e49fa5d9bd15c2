using System.Text.Json;
using GearSort.Platform;
using GearSort.Tests.Content;
using GearSort.Tests.Saves;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

/// <summary>A loss that is not the end: its drop undone, a continue bought with coins, the hammer; and restart asking first.</summary>
public class CoinTests
{
    static PlayAids Aids(TestGame g) => g.Host.Engine.Find<PlayAids>();
    static CoinShop Shop(TestGame g) => g.Host.Engine.Find<CoinShop>();

    /// <summary>The level started with coins in the save (and, when given, the save on disk).</summary>
    static TestGame StartWith(LevelConf level, int money, IPreferenceStore prefs = null)
    {
        var game = new TestGame(With(Level(), level), level: LevelNo);
        if (prefs != null)
        {
            game.Host.Engine.Prefs = prefs;
            prefs.SetInt("SelectedLevelIndex", LevelNo);
            prefs.SetInt("FtueDone", 1);
        }
        game.Host.Engine.Prefs.SetInt("money", money);
        return game.Start();
    }

    /// <summary>Waits for the loss and its popup's panel, as a player sees it.</summary>
    static ResultPopup Lost(TestGame g)
    {
        Assert.True(g.Host.Until(() => GameFinished && ResultPopup.Open != null, 10), $"the level was not lost: finished {GameFinished}, shown {ResultPopup.ShownCount}, moves {g.GM.MoveCount}, events {string.Join(",", ((RecordingAnalytics)g.Host.Engine.Analytics).Events)}");
        Assert.False(ResultPopup.LastResult);
        var panel = ResultPopup.Open.insideBgr.transform;
        Assert.True(g.Host.Until(() => panel.localScale == System.Numerics.Vector3.One && PlayAids.BoardSettled(g.GM), 5));
        return ResultPopup.Open;
    }

    // Three orange gears wait at (0, 0); the tray brings three more. Column 1 completes them and wins, column 4 spends the last move.
    static LevelConf OneMove() => Level(moves: 1, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 3)) });

    [Fact]
    public void A_loss_undone_from_its_popup_takes_the_losing_drop_back_and_the_level_can_then_be_won()
    {
        var game = Start(OneMove());
        game.Ready();
        game.DropInto(4);
        var popup = Lost(game);
        Assert.Equal("Out of moves", popup.failMoveLeftText.text);
        // The loss sits at the bottom and leaves the board lit: its backdrop is clear.
        Assert.Equal(0f, popup.bgr.color.a);
        Assert.Equal(new[] { "UndoButton", "ContinueButton", "RetryButton", "JourneyButton" },
            new[] { popup.undoButton, popup.continueButton, popup.retryButton, popup.journeyButton }.Select(b => b.name));

        game.Tap(popup.undoButton);
        Assert.False(GameFinished);
        Assert.Null(ResultPopup.Open);
        Assert.Equal(1, game.GM.MoveCount);
        Assert.Equal(2, Aids(game).UndosLeft);
        Assert.Null(game.Cell(4, 0).assignedGearBox);
        Assert.True(game.Player().canPlay);

        game.DropInto(1);
        Assert.True(game.Host.Until(() => GameFinished, 10));
        Assert.True(ResultPopup.LastResult);
        Assert.Equal(1, ResultPopup.ShownCount - ResultPopup.WithdrawnCount);
    }

    [Fact]
    public void A_bought_continue_takes_its_price_adds_the_moves_and_the_next_one_costs_more()
    {
        // A goal no plate can meet, so the level is lost again once the bought moves are spent.
        var level = OneMove();
        level.Goals = new() { new(8, 1) };
        var game = StartWith(level, money: 70);
        game.Ready();
        game.DropInto(4);
        var popup = Lost(game);
        Assert.True(popup.continueButton.interactable);
        Assert.Equal("+5 moves for 20 coins", popup.continueDetail.text);

        game.Tap(popup.continueButton);
        Assert.Equal(50, CurrentGame.money);
        Assert.Equal(5, game.GM.MoveCount);
        Assert.False(GameFinished);
        Assert.Equal(1, Shop(game).ContinuesBought);
        Assert.Equal(40, Shop(game).ContinuePrice);
        // The undo of the losing drop keeps what was bought.
        Assert.True(game.Host.Until(() => Aids(game).CanUndo, 5));
        game.Press(Key.Backspace);
        Assert.Equal(6, game.GM.MoveCount);

        // Spent again, the second continue costs 40 and the third 80, more than the 10 coins left.
        for (int i = 0; i < 30 && !GameFinished; i++)
        {
            game.Next();
            if (!GameFinished) game.DropInto(2 + i % 3);
        }
        popup = Lost(game);
        Assert.Equal("+5 moves for 40 coins", popup.continueDetail.text);
        game.Tap(popup.continueButton);
        Assert.Equal(10, CurrentGame.money);
        Assert.Equal(80, Shop(game).ContinuePrice);
        Assert.Equal(60, Shop(game).SpentInAttempt);
    }

    [Theory]
    // Past the list, each further continue costs the list's last step more again.
    [InlineData(new[] { 20, 40, 80 }, new[] { 20, 40, 80, 120, 160 })]
    [InlineData(new[] { 15 }, new[] { 15, 30, 45 })]
    [InlineData(new[] { 0, 10 }, new[] { 0, 10, 20 })]
    public void Continue_prices_rise_with_each_one_bought_past_the_end_of_the_list(int[] list, int[] expected)
    {
        var prices = new Prices { Continue = list.ToList() };
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(prices.ContinuePrice));
    }

    [Fact]
    public void The_hammer_pops_the_chosen_plate_the_plates_above_fall_and_the_board_resolves()
    {
        // A full board but one cell; the plate above (2, 1) holds two gears of the colour of its left neighbour (1, 1).
        var placed = FullBoardBut((4, 5));
        placed.RemoveAll(p => p.GridPosition == (2, 2) || p.GridPosition == (2, 3));
        placed.Add(new PrePlacedPlate((2, 2), Plate((3, 2))));
        placed.Add(At(2, 3, 6));
        var level = Level(moves: 10, goals: new() { new(8, 1) }, placed: placed, tray: new() { Plate((7, 1)), Plate((7, 1)) });
        var game = StartWith(level, money: 25);
        game.Ready();
        game.DropInto(4);
        var popup = Lost(game);
        Assert.Equal("No room left", popup.failMoveLeftText.text);
        Assert.Equal("Clear a plate for 20 coins", popup.continueDetail.text);
        var above = game.Cell(2, 3).assignedGearBox;
        var hammered = game.Cell(2, 1).assignedGearBox;

        // Choosing costs nothing; backing out brings the loss back.
        game.Tap(popup.continueButton);
        Assert.True(Shop(game).Aiming);
        game.Press(Key.Escape);
        Assert.False(Shop(game).Aiming);
        Assert.True(popup.failPanel.gameObject.activeSelf);
        Assert.Equal(25, CurrentGame.money);

        game.Tap(popup.continueButton);
        game.Host.Tap(Screen(game.Cell(2, 1).transform.position));
        Assert.Equal(5, CurrentGame.money);
        Assert.True(hammered.Smashed);
        Assert.False(GameFinished);
        Assert.Null(ResultPopup.Open);
        // No drop to take back across the hammer.
        Assert.False(Aids(game).UndoPossible);

        Assert.True(game.Host.Until(() => hammered.IsDestroyed && !game.GM.IsBoardActive && PlayAids.BoardSettled(game.GM), 10));
        // The column fell: the plate of row 3 now stands lower.
        Assert.Contains(game.GM.gridNodes, n => n.assignedGearBox == above && n.gridPos.X == 2 && n.gridPos.Y < 3);
        // The two gears that fell beside (1, 1) joined its gear of the same colour.
        var threes = game.GM.gridNodes.Select(n => n.assignedGearBox).Where(b => b != null).Select(game.Colours).ToList();
        Assert.Contains(threes, c => c.SequenceEqual(new[] { 3, 3, 3 }));
        // The plate the loss took from the tray is offered again on the freed board.
        Assert.True(game.Host.Until(() => game.Tray().CurrentGearBox != null, 5));
        Assert.Equal(new[] { 7 }, game.Colours(game.Tray().CurrentGearBox));
    }

    [Fact]
    public void The_hammer_offers_only_plates_a_drop_could_reach_not_those_beneath_a_stone()
    {
        // A stone at (0, 2): the plates at (0, 0) and (0, 1) lie beneath it, out of reach; (0, 3) rests on it.
        var level = Level(placed: new() { At(0, 0, 1), At(0, 1, 2), At(0, 3, 3) });
        level.Blocked = new() { (0, 2) };
        var game = Start(level);
        game.Host.Seconds(1.5);
        Assert.False(CoinShop.CanHammer(game.GM, game.Cell(0, 0)));
        Assert.False(CoinShop.CanHammer(game.GM, game.Cell(0, 1)));
        Assert.False(CoinShop.CanHammer(game.GM, game.Cell(0, 2)));
        Assert.True(CoinShop.CanHammer(game.GM, game.Cell(0, 3)));
        Assert.False(CoinShop.CanHammer(game.GM, game.Cell(1, 0)));
    }

    [Fact]
    public void An_unaffordable_continue_is_shown_with_what_is_missing_and_refused_with_the_save_unchanged()
    {
        using var folder = new TempFolder();
        var save = new FilePreferenceStore(folder.Dir, TextWriter.Null);
        var game = StartWith(OneMove(), money: 8, prefs: save);
        game.Ready();
        game.DropInto(4);
        var popup = Lost(game);
        var bytes = File.ReadAllBytes(save.SavePath);
        Assert.False(popup.continueButton.interactable);
        Assert.Equal("20 coins, 12 more needed", popup.continueDetail.text);
        Assert.Equal(ResultPopup.DisabledColour, popup.continueButton.GetComponent<Image>().color);

        game.Tap(popup.continueButton);
        game.Press(Key.Enter);
        Assert.False(Shop(game).BuyMoves());
        Assert.Equal(bytes, File.ReadAllBytes(save.SavePath));
        Assert.True(GameFinished);
        Assert.Equal(0, game.GM.MoveCount);
        Assert.Same(popup, ResultPopup.Open);
    }

    [Fact]
    public void A_purchase_is_written_at_once_in_one_write_of_the_save_with_the_coins_spent()
    {
        using var folder = new TempFolder();
        var save = new FilePreferenceStore(folder.Dir, TextWriter.Null);
        var game = StartWith(OneMove(), money: 30, prefs: save);
        game.Ready();
        game.DropInto(4);
        Lost(game);
        int writes = 0;
        save.BeforeRename = () => writes++;
        Assert.True(Shop(game).BuyMoves());
        Assert.Equal(1, writes);
        using var json = JsonDocument.Parse(File.ReadAllBytes(save.SavePath));
        Assert.Equal(10, json.RootElement.GetProperty("money").GetInt32());
        Assert.Equal(20, json.RootElement.GetProperty(Coins.SpentKey).GetInt32());
    }

    [Fact]
    public void Once_the_levels_undos_are_spent_the_control_buys_one_and_uses_it_when_the_coins_reach()
    {
        var level = Level(moves: 10, tray: new() { Plate((0, 1)), Plate((1, 1)), Plate((2, 1)) });
        level.UndoCount = 0;
        var game = StartWith(level, money: 12);
        game.Ready();
        game.DropInto(1);
        Assert.True(game.Host.Until(() => Aids(game).UndoPossible, 10));
        Assert.Equal("10", Aids(game).undoCountText.text);
        game.Tap(game.Control("UndoButton"));
        Assert.Equal(2, CurrentGame.money);
        Assert.Equal(10, game.GM.MoveCount);
        Assert.Equal(0, Aids(game).UndosLeft);

        // Two coins do not reach the next: nothing is taken, nothing undone.
        game.Next();
        game.DropInto(2);
        Assert.True(game.Host.Until(() => Aids(game).UndoPossible, 10));
        game.Tap(game.Control("UndoButton"));
        Assert.Equal(2, CurrentGame.money);
        Assert.Equal(9, game.GM.MoveCount);
    }

    [Fact]
    public void Content_without_prices_keeps_the_built_in_ones()
    {
        using var folder = new ContentFolder();
        folder.Edit(GearSort.Content.ContentLoader.ConfigFile, root => root.Remove("prices"));
        var prices = GearSort.Content.ContentLoader.Load(folder.Dir).Config.prices;
        var built = new Prices();
        Assert.Equal(built.Continue, prices.Continue);
        Assert.Equal((built.ContinueMoves, built.Undo, built.Hint), (prices.ContinueMoves, prices.Undo, prices.Hint));
    }

    public enum Answer { TapYes, TapNo, Escape, PadB, Enter, LeftEnter, PadA }

    [Theory]
    [InlineData(Answer.TapYes, true)]
    [InlineData(Answer.TapNo, false)]
    [InlineData(Answer.Escape, false)]
    [InlineData(Answer.PadB, false)]
    // The focus starts on No, the safe answer.
    [InlineData(Answer.Enter, false)]
    [InlineData(Answer.LeftEnter, true)]
    [InlineData(Answer.PadA, false)]
    public void Restart_asks_first_once_moves_were_made_and_only_yes_restarts(Answer answer, bool restarts)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((0, 1)), Plate((1, 1)) }));
        game.Ready();
        game.DropInto(1);
        game.Next();
        var before = game.GM;
        game.Tap(game.Control("RestartButton"));
        var confirm = game.Host.Engine.Find<RestartConfirm>();
        Assert.NotNull(confirm);
        Assert.False(game.Player().canPlay);
        game.Host.Seconds(0.3);
        switch (answer)
        {
            case Answer.TapYes: game.Tap(confirm.yesButton); break;
            case Answer.TapNo: game.Tap(confirm.noButton); break;
            case Answer.Escape: game.Press(Key.Escape); break;
            case Answer.PadB: game.Host.PressPad(PadButton.B); break;
            case Answer.Enter: game.Press(Key.Enter); break;
            case Answer.LeftEnter: game.Press(Key.Left); game.Press(Key.Enter); break;
            case Answer.PadA: game.Host.PressPad(PadButton.A); break;
        }
        game.Host.Seconds(1.5);
        Assert.Equal(restarts, !ReferenceEquals(before, GameManager.Instance));
        Assert.Empty(game.Host.Engine.FindAll<RestartConfirm>());
        // Settings did not open on the Escape that answered No.
        Assert.Null(SettingsPopup.Open);
        if (!restarts)
        {
            Assert.Equal(9, game.GM.MoveCount);
            Assert.True(game.Player().canPlay);
        }
    }

    [Fact]
    public void Restart_before_any_move_and_the_R_key_restart_without_asking()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((0, 1)) }));
        game.Ready();
        var before = game.GM;
        game.Press(Key.R);
        Assert.Empty(game.Host.Engine.FindAll<RestartConfirm>());
        Assert.True(game.Host.Until(() => !ReferenceEquals(before, GameManager.Instance), 3));
    }
}
