using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>A combo burst: takes its combo's material, rises two units and vanishes.</summary>
public class ComboParticle : Component
{
    public ParticleEffect renderer;
    public ParticleEffect Particle;
    public Transform _rectTransform;
    /// <summary>The words over the burst, "Combo ×N", growing with N from the smallest to the largest size (world units).</summary>
    public TextMesh label;
    public float labelSize = 0.55f, labelGrowth = 0.07f, labelMaxSize = 0.85f;
    /// <summary>Design units from the top of the screen the words never rise into (0: no limit).</summary>
    public float ceilingFromTop;
    Vector3 labelHome;
    bool homeKept;

    /// <summary>Keeps the words under the counters at the top: lowered along the view when the burst rises too high.</summary>
    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (label == null || ceilingFromTop <= 0 || cam == null) return;
        var t = label.transform;
        if (!homeKept) { labelHome = t.localPosition; homeKept = true; }
        t.localPosition = labelHome;
        float scale = Canvas.ScaleFor(cam.pixelWidth, cam.pixelHeight);
        float unitsPerPixel = 2f * cam.orthographicSize / cam.pixelHeight;
        float half = label.size / unitsPerPixel * 0.6f;
        float ceiling = cam.pixelHeight - ceilingFromTop * scale - half;
        float y = cam.WorldToScreenPoint(t.position).Y;
        if (y > ceiling) t.position -= cam.viewUp * ((y - ceiling) * unitsPerPixel);
    }

    public void SetCombo(int multiplier)
    {
        if (label == null) return;
        label.text = "Combo \u00d7" + multiplier;
        label.size = MathF.Min(labelMaxSize, labelSize + labelGrowth * Math.Max(0, multiplier - 2));
    }

    public void Init2(Material material)
    {
        if (renderer != null) renderer.material = material;
        StartCoroutine(LifetimeCR());
    }

    IEnumerator LifetimeCR()
    {
        yield return new WaitForEndOfFrame();
        float life = GameManager.Instance.config.textLifetime;
        if (Particle != null) Particle.Play();
        var rising = _rectTransform ?? transform;
        rising.TweenMove(rising.position + new Vector3(0f, 2f, 0f), life);
        if (label != null)
        {
            if (renderer?.material != null) label.color = renderer.material.color.WithAlpha(1f);
            // Readable for most of its life, then gone.
            label.TweenFade(0f, life * 0.35f).SetDelay(life * 0.65f);
        }
        yield return new WaitForSeconds(life);
        GameObject.Destroy(gameObject);
    }
}
