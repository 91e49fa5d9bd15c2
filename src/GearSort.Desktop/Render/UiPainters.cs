using System.Numerics;
using GearSort.Platform;
using GearSort.Views;
using PColor = GearSort.Platform.Color;
using PImage = GearSort.Platform.Image;
using Transform = GearSort.Platform.Transform;

namespace GearSort.Desktop.Render;

/// <summary>
/// Draws one kind of interface element as the walk meets it: a new kind of element is its component (the view)
/// and one painter here, in <see cref="UiPainters.All"/> (reading the component from its slot in <see cref="RenderParts"/>).
/// </summary>
public interface IUiPainter
{
    /// <summary>Draws what the object carries of this painter's kind, if anything, from its cached parts.</summary>
    void Paint(UiCanvas ui, Transform t, RenderParts parts);
}

/// <summary>The painters the interface walk hands each object to.</summary>
public static class UiPainters
{
    /// <summary>One painter per kind of element, in the order an object's elements are drawn (picture under text).</summary>
    public static IUiPainter[] All() => new IUiPainter[] { new ImagePainter(), new LabelPainter(), new ParticlePainter() };
}

/// <summary>Images, each by its sprite's painter.</summary>
public sealed class ImagePainter : IUiPainter
{
    readonly SpritePainter[] byId = Enum.GetValues<SpriteId>().Select(SpritePainters.For).ToArray();

    public void Paint(UiCanvas ui, Transform t, RenderParts parts)
    {
        var rect = parts.Rect;
        var img = parts.Image;
        if (rect == null) return;
        if (img == null || !img.enabled || img.color.a <= 0.003f) return;
        var r = ui.TargetRect(rect, out float unit);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        var col = img.color;
        // The game's pictures are its sprites; anything else the engine may carry is drawn plain.
        var sprite = img.sprite as Sprite;
        if (sprite != null) col = new PColor(col.r * sprite.tint.r, col.g * sprite.tint.g, col.b * sprite.tint.b, col.a * sprite.tint.a);
        var at = new SpriteArea(r, img.cornerRadius * unit, unit, col, img.color.a, sprite);
        if (sprite == null) SpritePainters.Plain(ui, at);
        else byId[(int)sprite.id](ui, at);
    }
}

/// <summary>Texts, anchored by their alignment and shrunk to their rectangle's width.</summary>
public sealed class LabelPainter : IUiPainter
{
    public void Paint(UiCanvas ui, Transform t, RenderParts parts)
    {
        var rect = parts.Rect;
        var txt = parts.Text;
        if (rect == null) return;
        if (txt == null || !txt.enabled || txt.color.a <= 0.003f || string.IsNullOrEmpty(txt.text)) return;
        var r = ui.TargetRect(rect, out float unit);
        float px = txt.fontSize * unit * ui.TextScale;
        if (px < 2f) return;
        var anchor = txt.alignment switch
        {
            TextAlign.Left => new Vector2(r.X, r.Y + r.Height / 2),
            TextAlign.Right => new Vector2(r.X + r.Width, r.Y + r.Height / 2),
            _ => new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2),
        };
        ui.DrawText(txt.text, anchor, px, txt.color, txt.outline, txt.alignment, r.Width, txt.wrap, r.Height);
    }
}

/// <summary>Particle effects on the interface, while they play.</summary>
public sealed class ParticlePainter : IUiPainter
{
    public void Paint(UiCanvas ui, Transform t, RenderParts parts)
    {
        var fx = parts.Particles;
        if (fx == null || !fx.enabled || ui.Now < fx.playedAt || ui.Now - fx.playedAt >= fx.duration) return;
        var p = t.position;
        float unit = 60f * MathF.Abs(t.lossyScale.Y);
        Particles.DrawScreen(fx, ui.ToTarget(new Vector2(p.X, p.Y)), unit * ui.S, ui.Now, ui.Gfx.Glow);
    }
}
