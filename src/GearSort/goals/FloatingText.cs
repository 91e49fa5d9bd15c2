using System.Collections;
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>A short text that rises and vanishes; on the interface it rises in screen pixels.</summary>
public class FloatingText : Component, IRisingText
{
    public RectTransform _rectTransform;
    public Text floatingText;
    public ParticleEffect renderer;

    /// <summary>Design units from the top of the screen that the text never rises into (0: no limit).</summary>
    public float ceilingFromTop;

    public void Init(string text)
    {
        if (floatingText != null) floatingText.text = text;
        StartCoroutine(LifetimeCR());
    }

    /// <summary>How much of its rise a text makes with reduced motion: it stays by the plate that paid it, as long.</summary>
    public const float ReducedRise = 0.3f;

    /// <summary>Rise in screen pixels: the configured amount is in design units of the interface.</summary>
    float Rise(GlobalConfig cfg) => cfg.textRiseAmount * MathF.Abs(transform.lossyScale.Y) * (CurrentGame.ReduceMotion ? ReducedRise : 1f);

    /// <summary>Where the text starts: where it was put, lowered so that its whole rise stays under the ceiling.</summary>
    public Vector3 StartPosition(GlobalConfig cfg)
    {
        var p = transform.position;
        if (ceilingFromTop <= 0) return p;
        float unit = MathF.Abs(transform.lossyScale.Y);
        float half = (_rectTransform != null ? _rectTransform.size.Y : 50f) / 2f * unit;
        float ceiling = World.ScreenHeight - ceilingFromTop * unit - half;
        return new Vector3(p.X, MathF.Min(p.Y, ceiling - Rise(cfg)), p.Z);
    }

    IEnumerator LifetimeCR()
    {
        var cfg = GameManager.Instance.config;
        var rising = _rectTransform != null ? _rectTransform.transform : transform;
        rising.position = StartPosition(cfg);
        yield return new WaitForEndOfFrame();
        rising.TweenMove(rising.position + new Vector3(0f, Rise(cfg), 0f), cfg.textLifetime).SetEase(Ease.OutCubic);
        if (floatingText != null) floatingText.TweenFade(0f, cfg.textLifetime * 0.4f).SetDelay(cfg.textLifetime * 0.6f);
        yield return new WaitForSeconds(cfg.textLifetime);
        GameObject.Destroy(gameObject);
    }
}
