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

    /// <summary>
    /// The words stand in the band between the board's far edge and the counters, never over a plate: they keep the
    /// burst's column but not its height, and shrink when the band is lower than they are.
    /// </summary>
    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (label == null || ceilingFromTop <= 0 || cam == null) return;
        var t = label.transform;
        if (!homeKept) { labelHome = t.localPosition; homeKept = true; fullSize = label.size; }
        t.localPosition = labelHome;
        float scale = Canvas.ScaleFor(cam.pixelWidth, cam.pixelHeight);
        float unitsPerPixel = 2f * cam.orthographicSize / cam.pixelHeight;
        float ceiling = cam.pixelHeight - ceilingFromTop * scale;
        float floor = BoardTop(cam);
        // Pixels the words are high as drawn (their size is the line's height in world units, times the text size).
        float textScale = CurrentGame.TextScale;
        float height = fullSize * textScale / unitsPerPixel;
        if (floor > 0 && ceiling > floor) height = MathF.Min(height, (ceiling - floor) * 0.92f);
        label.size = height * unitsPerPixel / textScale;
        float target = floor > 0 ? floor + height * 0.55f : ceiling - height * 0.6f;
        target = MathF.Min(target, ceiling - height * 0.5f);
        float y = cam.WorldToScreenPoint(t.position).Y;
        t.position += cam.viewUp * ((target - y) * unitsPerPixel);
    }

    float fullSize;

    /// <summary>The highest screen point of the board's far row with a plate standing on it, or 0 with no board.</summary>
    static float BoardTop(Camera cam)
    {
        var nodes = GameManager.Instance?.gridNodes;
        if (nodes == null || nodes.Count == 0) return 0;
        float top = 0, spacing = float.MaxValue;
        var first = nodes[0].transform.position;
        foreach (var n in nodes)
        {
            float d = Vector3.Distance(n.transform.position, first);
            if (d > 1e-3f) spacing = MathF.Min(spacing, d);
        }
        if (spacing == float.MaxValue) spacing = 1f;
        foreach (var n in nodes)
        {
            // A plate with its gears reaches about half a cell above its cell's centre on screen.
            var p = cam.WorldToScreenPoint(n.transform.position + cam.viewUp * (0.55f * spacing));
            top = MathF.Max(top, p.Y);
        }
        return top;
    }

    public void SetCombo(int multiplier)
    {
        if (label == null) return;
        label.text = Texts.Format("combo", multiplier);
        label.size = MathF.Min(labelMaxSize, labelSize + labelGrowth * Math.Max(0, multiplier - 2));
        homeKept = false;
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
        rising.TweenMove(rising.position + new Vector3(0f, 2f * (CurrentGame.ReduceMotion ? FloatingText.ReducedRise : 1f), 0f), life);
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
