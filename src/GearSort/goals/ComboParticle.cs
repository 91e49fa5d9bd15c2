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
        yield return new WaitForSeconds(life);
        GameObject.Destroy(gameObject);
    }
}
