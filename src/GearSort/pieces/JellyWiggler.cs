/*
 * Shifts a gear's moving bone with short tweens: MoveStart pulls it aside, MoveEnd and
 * MoveEndAnimation bring it back to the local position captured in Start, and Wiggle plays a
 * shake. These four share moveTween, and each finishes a running one before replacing it. Start
 * must run before either return, or the bone goes to local zero.
 */
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>Squash and wiggle of a gear's soft body: moves the body's moving bone against its stable bone.</summary>
public class JellyWiggler : Component, ISoftBody
{
    public Transform MoveBone;
    public Transform StableBone;
    public AnimationCurve EndCurve;
    Vector3 StartingPosition;
    Tween moveTween;
    public AnimationCurve WiggleCurve;

    public Vector3 StartingPositionValue => StartingPosition;
    public Vector3 RestOfMovingBone => StartingPosition;
    public Tween MoveTweenHandle => moveTween;

    protected internal override void Start()
    {
        // Kept in local space, so the rest position stays valid while the gear itself travels.
        StartingPosition = MoveBone.localPosition;
    }

    protected internal override void Update()
    {
        if (!World.DevKeys) return;
        if (Input.GetKeyDown(Key.Y)) MoveStart(new Vector3(0, 0, 1), 0.01f, 0.1f);
        if (Input.GetKeyDown(Key.U)) MoveEnd();
        if (Input.GetKeyDown(Key.T)) Wiggle();
    }

    void CompleteRunning()
    {
        if (moveTween != null && moveTween.IsActive) moveTween.Complete();
    }

    /// <summary>The lag during a motion: the moving bone is pulled onto the stable bone's world X.</summary>
    public void MoveStart(Vector3 dir, float magnitude, float time)
    {
        // Comes before the positions are read, so the new pull is measured from where the finished
        // tween left the bone.
        CompleteRunning();
        var b = MoveBone.position;
        var s = StableBone.position;
        if (dir.Length() > 0.15f) dir = Vector3.Normalize(dir) * 0.15f;
        dir *= magnitude;
        // Caps the offset at a millionth of a unit, so the X pull dominates: (0,0,1) with
        // magnitude 0.01 becomes 0.15, then 0.0015, then 0.000001 long.
        if (dir.LengthSquared() > 0.000000000001f) dir = Vector3.Normalize(dir) * 0.000001f;
        moveTween = MoveBone.TweenMove(new Vector3(s.X, b.Y, b.Z) - dir, time);
    }

    public void MoveEnd()
    {
        CompleteRunning();
        moveTween = MoveBone.TweenLocalMove(StartingPosition, 0.5f);
        MoveBone.TweenLocalRotate(Quaternion.Identity, 0.5f);
    }

    /// <summary>The settle after a drop, eased by the end curve.</summary>
    public void MoveEndAnimation()
    {
        CompleteRunning();
        var t = MoveBone.TweenLocalMove(StartingPosition, 0.75f);
        if (EndCurve != null) t.SetEase(EndCurve);
        moveTween = t;
        MoveBone.TweenLocalRotate(Quaternion.Identity, 0.75f);
    }

    public void Wiggle()
    {
        CompleteRunning();
        // An absolute local target, not an offset from StartingPosition.
        var t = MoveBone.TweenLocalMove(new Vector3(0f, 0f, 0.15f), 0.4f);
        if (WiggleCurve != null) t.SetEase(WiggleCurve);
        moveTween = t;
    }
}
