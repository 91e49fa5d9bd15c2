using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;
using Transform = GearSort.Platform.Transform;
using PImage = GearSort.Platform.Image;
using GearSort.Views;

namespace GearSort.Desktop.Render;

/// <summary>
/// Draws the screen-space interface: a walk over every canvas by its sorting order, handing each object to the
/// painters of the kinds of element it may carry (<see cref="IUiPainter"/>), then the focus ring.
/// </summary>
public sealed class UiRenderer
{
    readonly UiCanvas ui;
    readonly List<Canvas> canvases = new();

    readonly IUiPainter[] painters = UiPainters.All();

    public UiRenderer(Fonts fonts, Gfx gfx) { ui = new UiCanvas(fonts, gfx); }

    public void DrawWorldTexts(Engine engine, IReadOnlyList<(TextMesh text, Vector3 pos)> texts, GameViewport viewport)
    {
        ui.Begin(viewport);
        ui.TextScale = CurrentGame.TextScaleIn(engine.Prefs);
        var cam = engine.MainCamera;
        if (cam == null) return;
        float ppu = ui.Viewport.Height / (2f * cam.orthographicSize);
        foreach (var (tm, pos) in texts)
        {
            var sp = cam.WorldToScreenPoint(pos);
            var c = ui.ToTarget(new Vector2(sp.X, sp.Y));
            ui.DrawText(tm.text, c, tm.size * ppu * ui.S * ui.TextScale, tm.color, true, TextAlign.Center, tm.maxWidth * ppu * ui.S);
        }
    }

    readonly List<Transform> rising = new();
    bool risingPass;

    /// <summary>Draws the canvases whose sorting order lies in [fromOrder, toOrder).</summary>
    public void Draw(Engine engine, GameViewport viewport, int fromOrder = int.MinValue, int toOrder = int.MaxValue)
    {
        ui.Begin(viewport, engine.Clock.timeExact);
        ui.TextScale = CurrentGame.TextScaleIn(engine.Prefs);
        canvases.Clear();
        if (fromOrder == int.MinValue) rising.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o || o.transform.parent != null || !o.activeSelf) continue;
            var c = RenderParts.Of(o).Canvas;
            if (c != null && c.enabled && c.sortingOrder >= fromOrder && c.sortingOrder < toOrder) canvases.Add(c);
        }
        // Stable by sorting order: later canvases of equal order lie on top.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i]; int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases)
        {
            Visit(c.transform, c.scaleFactor);
            var nav = RenderParts.Of(c.gameObject).Focus;
            if (nav != null && nav.isActiveAndEnabled) FocusRing(nav);
        }
    }

    static readonly PColor FocusColour = new(0f, 0.447f, 0.698f);

    /// <summary>A rounded ring in a strong blue round the focused control, breathing gently.</summary>
    void FocusRing(FocusNavigator nav)
    {
        var b = nav.Focused;
        if (b == null || !b.gameObject.activeInHierarchy) return;
        var rect = b.GetComponent<RectTransform>();
        if (rect == null) return;
        var r = ui.TargetRect(rect, out float unit);
        if (r.Width < 2 || r.Height < 2) return;
        float t = (float)Math.Min(nav.FocusedFor, FocusNavigator.PulseSeconds);
        float pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * (float)FocusNavigator.PulseHz);
        float gap = (4f + 2f * pulse) * unit, thick = 3f * unit;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        var img = b.GetComponent<PImage>();
        float radius = (img != null && img.cornerRadius > 0 ? img.cornerRadius * unit : MathF.Min(r.Width, r.Height) * 0.2f) + gap;
        float m = MathF.Min(ring.Width, ring.Height);
        Raylib.DrawRectangleRoundedLinesEx(ring, Math.Clamp(2 * radius / m, 0f, 1f), 16, thick, Gfx.ToRl(FocusColour.WithAlpha(0.85f + 0.15f * pulse)));
    }

    /// <summary>The rising texts of the game screen (money), kept back from its pass so they show over the flying plates.</summary>
    public void DrawRising(Engine engine, GameViewport viewport)
    {
        ui.Begin(viewport, engine.Clock.timeExact);
        ui.TextScale = CurrentGame.TextScaleIn(engine.Prefs);
        risingPass = true;
        foreach (var t in rising) if (t.gameObject && t.gameObject.activeInHierarchy) Visit(t, 1f);
        risingPass = false;
        rising.Clear();
    }

    void Visit(Transform t, float canvasScale)
    {
        var go = t.gameObject;
        if (!go || !go.activeSelf) return;
        var parts = RenderParts.Of(go);
        if (!risingPass && parts.Rising != null) { rising.Add(t); return; }
        for (int i = 0; i < painters.Length; i++) painters[i].Paint(ui, t, parts);
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], canvasScale);
    }
}
