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
            burst.kind = "combo";
            burst.duration = 0.8f;
            burst.count = 30;
            var p = fx.AddComponent<ComboParticle>();
            p.renderer = burst;
            p.Particle = burst;
            p._rectTransform = fx.transform;
        });

        gm.MoneyPrefab = new Prefab<FloatingText>("MoneyText", t =>
        {
            var rect = t.AddComponent<RectTransform>();
            rect.size = new Vector2(120, 50);
            var label = t.AddComponent<Text>();
            label.text = "+2";
            label.fontSize = 38;
            label.color = new Color(1f, 0.82f, 0.25f);
            var f = t.AddComponent<FloatingText>();
            f._rectTransform = rect;
            f.floatingText = label;
        });
    }
}
