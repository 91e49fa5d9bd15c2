/*
 * Checks the effects shown when several plates complete after one drop, and the floating money
 * text. The first test drives the combo counter directly, without running frames. The next two
 * time a single effect and a single text from appearance to removal. The last plays a whole drop
 * with two completions and then follows the words frame by frame to see that they stay above the
 * gears and large enough to read.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

public class ComboTests
{
    static List<ComboParticle> Effects(TestGame game) => game.Host.Engine.FindAll<ComboParticle>().ToList();

    [Fact]
    public void Completions_after_a_drop_show_effects_from_the_second_on_with_the_material_of_their_count()
    {
        var game = Board();
        var combos = game.GM._comboManager;
        var mats = game.GM.config.FloatingTextmat;
        combos.ComboCalculation(true, Vector3.Zero);
        var made = new List<Material>();
        // No frame runs inside this loop, so no effect can expire and a growing count means this
        // completion made one.
        for (int i = 1; i <= 7; i++)
        {
            int before = Effects(game).Count;
            combos.ComboCalculation(false, new Vector3(i, 0, 0));
            var now = Effects(game);
            if (now.Count > before) made.Add(now[^1].renderer.material);
            else made.Add(null);
        }
        // The material index is the count minus two, capped at the last: completion 1 shows
        // nothing, 2 takes index 0, 6 takes index 4 and 7 stays at 4.
        Assert.Equal(new[] { null, mats[0], mats[1], mats[2], mats[3], mats[4], mats[4] }, made);
        Assert.Equal(7, combos.comboMultiplier);
        Assert.False(combos.InputPlaced);

        // A drop starts the count again.
        combos.ComboCalculation(true, Vector3.Zero);
        // The first completion after a new drop shows nothing, so the six effects from before
        // remain the total.
        combos.ComboCalculation(false, Vector3.Zero);
        Assert.Equal(6, Effects(game).Count);
    }

    [Fact]
    public void A_combo_effect_appears_above_the_plate_rises_two_units_and_vanishes()
    {
        var game = Board();
        var cfg = game.GM.config;
        // The effect must ignore this pixel amount: it goes from 3.5 to 5.5, two world units,
        // whatever the text setting is.
        cfg.textRiseAmount = 40f;
        cfg.textLifetime = 0.5f;
        var effect = game.GM._comboManager.InstantiateFloatingParticle(new Vector3(1, 2, 3), 3);
        Assert.Equal(new Vector3(1, 3.5f, 3), effect.transform.position);
        Assert.Null(effect.transform.parent);
        Assert.Equal(0, effect.Particle.playCount);
        game.Host.Frame();
        Assert.Equal(1, effect.Particle.playCount);
        game.Host.Seconds(0.45);
        Assert.True(effect != null);
        Assert.InRange(effect.transform.position.Y, 5.3f, 5.5f);
        game.Host.Seconds(0.07);
        // The variable still holds the object, so this relies on a destroyed object comparing
        // equal to null; Assert.Null would look at the bare reference.
        Assert.True(effect == null);
    }

    [Fact]
    public void A_floating_text_rises_by_the_configured_amount_in_pixels_and_vanishes()
    {
        var game = Board();
        var cfg = game.GM.config;
        cfg.textRiseAmount = 40f;
        cfg.textLifetime = 0.5f;
        game.GM.PopMoney(new Vector3(1, 0.3f, 1));
        var text = game.Host.Engine.FindAll<FloatingText>().Single();
        float y = text.transform.position.Y;
        game.Host.Seconds(0.47);
        // At 0.47 s of a 0.5 s life the text has nearly covered its 40 pixels, hence the narrow
        // range just below the full rise.
        Assert.InRange(text.transform.position.Y, y + 38f, y + 40f);
        game.Host.Seconds(0.07);
        Assert.True(text == null);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void Two_completions_after_one_drop_show_one_effect_above_the_second_plate_as_it_starts_its_flight(int textSize)
    {
        // Two plates that each need one gear; the dropped plate's transfers are played by hand.
        var game = Board(((0, 0), Plate((1, 5))), ((4, 0), Plate((2, 5))));
        // At a larger text size the words are drawn larger: they still keep above the board.
        game.Host.Engine.Prefs.SetInt(CurrentGame.TextSizeKey, textSize);
        // One gear of each colour brings both five-gear plates to six, the number that completes a
        // plate.
        var dropped = NewPlate(game, Plate((1, 1), (2, 1)));
        Drop(game, 2, dropped);
        game.Host.Seconds(0.5);
        var first = At(game, 0, 0);
        var second = At(game, 4, 0);
        dropped.TransferGearsById(1, first);
        game.Host.Seconds(0.3);
        dropped.TransferGearsById(2, second);

        var cfg = game.GM.config;
        double wait = cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay;
        Vector3 secondAtFlight = default;
        // The second plate's position is sampled until the effect exists, so the value left over
        // is the one from just before it appeared. The null check covers a plate that is already
        // destroyed.
        Assert.True(game.Host.Until(() =>
        {
            if (Effects(game).Count == 1) return true;
            if (second != null) secondAtFlight = second.transform.position;
            return false;
        }, wait + cfg.dissappearDuration + 1));
        Assert.Equal(2, game.GM._comboManager.comboMultiplier);
        var effect = Effects(game)[0];
        Assert.Same(cfg.FloatingTextmat[0], effect.renderer.material);
        Assert.True(Vector3.Distance(secondAtFlight + new Vector3(0, 1.5f, 0), effect.transform.position) < 1e-3f);

        // The words stand above the board for their whole life: their lower edge above every gear on a cell.
        var cam = Camera.main;
        // The orthographic size is half the view's height, so twice that spans all the pixel rows.
        float unitsPerPixel = 2f * cam.orthographicSize / cam.pixelHeight;
        for (int f = 0; f < 60 && effect != null; f++)
        {
            game.Host.Frame();
            if (effect == null) break;
            // The point 0.25 above a gear's centre stands for its top edge; with no gears on the
            // board the limit falls to 0.
            float gearsTop = game.GM.gridNodes.Where(n => n.assignedGearBox != null)
                .SelectMany(n => n.assignedGearBox.currentGears)
                .Select(g => cam.WorldToScreenPoint(g.transform.position + new Vector3(0, 0.25f, 0)).Y).DefaultIfEmpty(0).Max();
            var label = effect.label;
            // The label's world size is scaled by the text size setting and turned into pixels, so
            // at 150 it counts one and a half times as tall.
            float drawn = label.size * textSize / 100f / unitsPerPixel;
            float bottom = cam.WorldToScreenPoint(label.transform.position).Y - drawn / 2f;
            Assert.True(bottom >= gearsTop, $"the combo words reach down to {bottom:0} px, a gear up to {gearsTop:0}");
            Assert.True(drawn >= 16f, "the combo words shrank below 16 px");
        }
    }
}
