using System.Collections;
using GearSort.Platform;

namespace GearSort;

/// <summary>Waits for the end of the first frame and does nothing more.</summary>
public class SpacingController : Component
{
    protected internal override void Start() => StartCoroutine(AfterFirstFrame());

    IEnumerator AfterFirstFrame()
    {
        yield return new WaitForEndOfFrame();
    }
}
