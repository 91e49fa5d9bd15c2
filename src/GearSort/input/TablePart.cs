/*
 * Opens a pair of doors by hiding them at once, and closes them by showing them and swinging them
 * to zero rotation. ToggleDoors starts the Doors coroutine, and isMoving makes it ignore calls
 * while a swing runs.
 */
using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>A pair of doors beside the tray: opened at once, closed with a swing.</summary>
public class TablePart : Component
{
    public Transform leftDoor;
    public Transform rightDoor;
    public bool isMoving;

    const float CloseTime = 0.4f;

    protected internal override void Start()
    {
        // Children are taken by order and replace assigned doors; with too few children the
        // assigned ones stay.
        if (transform.childCount > 0) leftDoor = transform.GetChild(0);
        if (transform.childCount > 1) rightDoor = transform.GetChild(1);
    }

    public void ToggleDoors(bool toggle)
    {
        if (isMoving) return;
        StartCoroutine(Doors(toggle));
    }

    IEnumerator Doors(bool toggle)
    {
        // Raised only after the frame, so a second call in the same frame still starts.
        yield return new WaitForEndOfFrame();
        isMoving = true;
        // The flag must drop here too, or every later toggle would be ignored.
        if (leftDoor == null || rightDoor == null) { isMoving = false; yield break; }
        if (toggle)
        {
            leftDoor.gameObject.SetActive(false);
            rightDoor.gameObject.SetActive(false);
            // Set while hidden, so the next closing swings from 90 degrees to zero.
            leftDoor.rotation = MathUtil.FromEuler(new Vector3(0f, 0f, 90f));
            rightDoor.rotation = MathUtil.FromEuler(new Vector3(0f, 0f, -90f));
            isMoving = false;
        }
        else
        {
            leftDoor.gameObject.SetActive(true);
            rightDoor.gameObject.SetActive(true);
            leftDoor.TweenRotate(Vector3.Zero, CloseTime);
            rightDoor.TweenRotate(Vector3.Zero, CloseTime);
            // Lasts as long as the tweens, keeping isMoving raised for the swing.
            yield return new WaitForSeconds(CloseTime);
            isMoving = false;
        }
    }
}
