/*
 * Shakes the truck body at the first contact with each object, and throws objects by parenting
 * them to throwPoint and running a coroutine. The coroutine draws the object back, moves it onto
 * throwPoint, then gives it a Rigidbody, whose FixedUpdate takes over the fall. Contact and throw
 * share no state.
 */
using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>A truck that shakes once for every new object that touches it, and can throw objects onto itself.</summary>
public class Truck : Component
{
    public Transform throwPoint;
    public Transform truckBody;
    /// <summary>
    /// Entries are not removed, so an object that leaves and comes back causes no second shake.
    /// </summary>
    List<GameObject> shakeList = new();

    const float ThrowSpeed = 10f;
    const float SpinRate = 200f;

    /// <summary>How many times the truck has shaken.</summary>
    public int ShakeCount { get; private set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (shakeList.Contains(go)) return;
        shakeList.Add(go);
        ShakeCount++;
        truckBody.TweenShakePosition(0.5f, 0.1f, 10, 90f, false, true);
        truckBody.TweenShakeRotation(0.5f, 1.5f, 10, 90f, true);
    }

    public void ThrowFurniture(Transform furniture)
    {
        furniture.SetParent(throwPoint, true);
        StartCoroutine(Throw(furniture));
    }

    IEnumerator Throw(Transform furniture)
    {
        void Spin() { if (furniture.gameObject) furniture.Rotate(new Vector3(SpinRate * Time.deltaTime)); }

        // Relative and speed-based: 3 local units back at 10 units per second take 0.3 s.
        var back = furniture.TweenLocalMove(new Vector3(0f, 0f, -3f), ThrowSpeed).SetRelative().SetSpeedBased()
            .SetEase(Ease.OutQuad).OnUpdate(Spin);
        yield return back.WaitForCompletion();

        furniture.TweenScale(0.5f, 0.5f);
        var onto = furniture.TweenLocalMove(Vector3.Zero, ThrowSpeed).SetSpeedBased().SetEase(Ease.OutQuad).OnUpdate(Spin);
        yield return onto.WaitForCompletion();

        if (!furniture.gameObject) yield break;
        // From here on the throw is left to gravity.
        var go = furniture.gameObject;
        // Rigidbody.Land returns early without a Collider, so the object would fall through
        // everything until killHeight destroys it.
        if (go.GetComponent<Collider>() == null) go.AddComponent<BoxCollider>();
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.angularVelocity = new Vector3(-3f, -3f, -3f);
    }
}
