/*
 * Supplies the two effects that rise over the board: the combo burst with its words, and the money
 * text. Nothing is shown here; BuildFeedback hands ComboManager and GameManager prefabs whose
 * callbacks assemble each effect. Both callbacks ask CeilingFromTop how far below the window's top
 * their text must stay.
 */
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    static void BuildFeedback(SceneCanvas canvas, GameManager gm)
    {
        var go = new GameObject("ComboManager");
        var combos = go.AddComponent<ComboManager>();
        combos.canvasTransform = canvas.Canvas.transform;
        combos.floatingTextPrefab = new Prefab<ComboParticle>("ComboEffect", fx =>
        {
            var burst = fx.AddComponent<ParticleEffect>();
            burst.kind = ParticleKinds.Combo;
            burst.duration = 0.8f;
            burst.count = 30;
            var p = fx.AddComponent<ComboParticle>();
            p.renderer = burst;
            p.Particle = burst;
            p._rectTransform = fx.transform;
            // The words, 40 to 60 design units high on the designed screen, a little above the burst.
            var words = new GameObject("Words", fx.transform);
            words.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            p.label = words.AddComponent<TextMesh>();
            // Dividing by the designed scale turns design units into world units, so the words
            // shrink with a board framed smaller.
            p.labelSize = 40f / BoardFrame.DesignUnitsPerWorld;
            p.labelGrowth = 5f / BoardFrame.DesignUnitsPerWorld;
            p.labelMaxSize = 60f / BoardFrame.DesignUnitsPerWorld;
            // Kept in the callback because BuildFraming comes last in the build: with no
            // BoardFraming found, even a wide window would get 282 + 8 = 290 instead of 8.
            p.ceilingFromTop = CeilingFromTop(p.World, 8f);
        });

        gm.MoneyPrefab = new Prefab<FloatingText>("MoneyText", t =>
        {
            var rect = t.AddComponent<RectTransform>();
            rect.size = new Vector2(120, 50);
            var label = t.AddComponent<Text>();
            label.text = "+2";
            label.fontSize = 36;
            label.color = new Color(1f, 0.8f, 0.2f);
            var f = t.AddComponent<FloatingText>();
            f._rectTransform = rect;
            f.floatingText = label;
            // Never over the counters at the top.
            f.ceilingFromTop = CeilingFromTop(f.World, 4f);
        });
    }
}
