using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>A short text that rises and vanishes; on the interface it rises in screen pixels.</summary>
public class FloatingText : Component
{
    public RectTransform _rectTransform;
    public Text floatingText;
    public ParticleEffect renderer;

    public void Init(string text)
    {
        if (floatingText != null) floatingText.text = text;
        StartCoroutine(LifetimeCR());
    }

    IEnumerator LifetimeCR()
    {
        yield return new WaitForEndOfFrame();
        var cfg = GameManager.Instance.config;
        var rising = _rectTransform != null ? _rectTransform.transform : transform;
        rising.TweenMove(rising.position + new Vector3(0f, cfg.textRiseAmount, 0f), cfg.textLifetime);
        yield return new WaitForSeconds(cfg.textLifetime);
        GameObject.Destroy(gameObject);
    }
}
