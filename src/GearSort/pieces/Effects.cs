using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>One-off particle effects that stay where they were played while what caused them moves on or is gone.</summary>
public static class Effects
{
    /// <summary>Plays a burst of the given kind at a world point, in the material's colour; it cleans itself up.</summary>
    public static ParticleEffect Burst(string kind, Vector3 at, Material material, int count, float duration)
    {
        var go = new GameObject("Effect " + kind);
        go.transform.position = at;
        var fx = go.AddComponent<ParticleEffect>();
        fx.kind = kind;
        fx.material = material;
        fx.count = count;
        fx.duration = duration;
        fx.Play();
        go.AddComponent<SelfDestruct>().after = duration;
        return fx;
    }
}

/// <summary>Destroys its object after a number of seconds of game time.</summary>
public sealed class SelfDestruct : Component
{
    public float after = 1f;
    protected internal override void Start() => StartCoroutine(Run());
    IEnumerator Run()
    {
        yield return new WaitForSeconds(after);
        GameObject.Destroy(gameObject);
    }
}
