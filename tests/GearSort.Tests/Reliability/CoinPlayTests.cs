using GearSort.Cli.Simulation;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Reliability;

/// <summary>
/// Games that keep losing and are taken back again and again (the losing drop undone, moves bought, plates
/// hammered), with the board's rules checked after every frame: a loss withdrawn must leave a board, a tray and
/// books that play on as if it never came.
/// </summary>
public class CoinPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [Trait("Length", "long")]
    public void Losses_taken_back_at_random_keep_every_rule_of_the_board(int seed)
    {
        var rng = new Random(seed);
        var placed = new List<PrePlacedPlate>();
        for (int x = 0; x < 5; x++)
        for (int y = 0; y < 3; y++)
            if (rng.Next(3) > 0) placed.Add(At(x, y, rng.Next(5), 1 + rng.Next(2)));
        // Few moves and a goal out of reach, so the level is lost often.
        var level = Level(moves: 4, goals: new() { new(0, 40) }, placed: placed, colours: new() { 0, 1, 2, 3, 4 }, maxCakes: 3, uniqueProb: 40);
        level.UndoCount = 4;
        var game = new TestGame(With(Level(), level), seed, level: LevelNo);
        game.Host.Engine.Prefs.SetInt("money", 100_000);
        game.Start();
        game.Ready();
        var checks = new BoardInvariants();
        var shop = game.Host.Engine.Find<CoinShop>();
        var aids = game.Host.Engine.Find<PlayAids>();
        int undone = 0, bought = 0, hammered = 0;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                game.Host.Frame();
                Assert.Null(checks.Check(game.GM));
            }
        }

        for (int step = 0; step < 60 && ReferenceEquals(game.GM, GameManager.Instance); step++)
        {
            for (int i = 0; i < 1200 && game.Tray().CurrentGearBox == null && !(GameFinished && ResultPopup.Open != null && PlayAids.BoardSettled(game.GM)); i++)
                Frames(1);
            if (GameFinished && ResultPopup.LastResult) break;
            if (GameFinished)
            {
                int choice = rng.Next(3);
                if (choice == 0 && aids.CanUndo) { Assert.True(aids.TakeUndo()); undone++; }
                else if (CoinShop.Offer == LossReason.NoMoves) { Assert.True(shop.BuyMoves()); bought++; }
                else
                {
                    var cells = game.GM.gridNodes.Where(n => CoinShop.CanHammer(game.GM, n)).ToList();
                    Assert.True(shop.BuyHammer(cells[rng.Next(cells.Count)]));
                    hammered++;
                }
                Assert.False(GameFinished);
                Frames(2);
                continue;
            }
            var open = Enumerable.Range(0, 5).Where(c => game.GM.LandingCell(c) != null).ToList();
            if (open.Count == 0) { Frames(30); continue; }
            // The drag of a player, with the rules checked on each of its frames.
            var (from, to) = (game.ServeScreen(), game.OverColumn(open[rng.Next(open.Count)]));
            game.Host.Press(from);
            Frames(1);
            for (int i = 1; i <= 12; i++) { game.Host.Move(System.Numerics.Vector2.Lerp(from, to, i / 12f)); Frames(1); }
            Frames(3);
            game.Host.Release(to);
            Frames(3);
        }
        Assert.True(undone + bought + hammered >= 5, $"only {undone} undos, {bought} moves and {hammered} hammers were bought");
        Assert.Equal(100_000 - shop.SpentInAttempt, CurrentGame.money);
    }
}
