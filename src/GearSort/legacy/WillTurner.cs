/*
 * While isActivated is set, each frame rotates the object by speed times frame time, which keeps
 * the turn rate independent of the frame rate.
 */
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>Turns its object steadily about its own axes while activated.</summary>
public class WillTurner : Component, IAnimating
{
    public bool isActivated;
    internal float spinSpeedX = 50f;
    internal float spinSpeedY = 50f;
    internal float spinSpeedZ = 50f;

    public bool Animating => isActivated && (spinSpeedX != 0f || spinSpeedY != 0f || spinSpeedZ != 0f);

    protected internal override void Update()
    {
        if (!isActivated) return;
        float dt = Time.deltaTime;
        // At speed 50, a 0.02 s frame passes 1 for each axis.
        transform.Rotate(spinSpeedX * dt, spinSpeedY * dt, spinSpeedZ * dt);
    }
}
