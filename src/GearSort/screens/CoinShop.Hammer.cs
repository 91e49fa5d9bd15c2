using System.Numerics;
using GearSort.Platform;

namespace GearSort;

// Choosing the plate for a bought hammer: the pointer taps it; the arrows or the pad move a marked plate and
// Enter, Space or A pops it. Nothing is spent until a plate is chosen; backing out returns to the loss.
public partial class CoinShop
{
    /// <summary>True while the player chooses the plate to clear.</summary>
    public bool Aiming { get; private set; }
    /// <summary>The plate the keys have marked.</summary>
    public GridNode Aimed { get; private set; }

    static readonly int GridMask = LayerMask.GetMask("GridLayer");
    const float RayLength = 500f;
    /// <summary>The marked plate stands larger than the others and lifted off its cell, so it reads at a glance.</summary>
    const float AimedScale = 1.22f, AimedLift = 0.35f;

    /// <summary>
    /// A plate the hammer may clear: one a drop could reach, above every stone of its column. Clearing a plate
    /// beneath a stone would free a cell no drop can get to, and buy nothing.
    /// </summary>
    public static bool CanHammer(GameManager gm, GridNode cell)
    {
        if (cell == null || cell.Blocked || cell.assignedGearBox == null || cell.assignedGearBox.IsLeaving) return false;
        foreach (var n in gm.gridNodes)
            if (n.Blocked && n.gridPos.X == cell.gridPos.X && n.gridPos.Y > cell.gridPos.Y) return false;
        return true;
    }

    /// <summary>The loss popup's Continue on "No room left": the panel steps aside so the player can choose the plate.</summary>
    public bool StartAiming()
    {
        if (Offer != LossReason.NoRoom || ContinueRefusal() != null) return false;
        Aiming = true;
        var gm = GM;
        // The first mark: the plate nearest the tray in the middle column, where a thumb or the eye starts.
        int mid = (int)gm.gridLevels.X / 2;
        Aim(gm.gridNodes.Where(n => CanHammer(gm, n))
            .OrderBy(n => Math.Abs((int)n.gridPos.X - mid)).ThenByDescending(n => n.gridPos.Y).FirstOrDefault());
        ResultPopup.Open?.ShowAiming(true);
        return true;
    }

    /// <summary>Backs out of choosing: the loss popup comes back, nothing spent.</summary>
    public void CancelAiming()
    {
        if (!Aiming) return;
        EndAiming();
        ResultPopup.Open?.ShowAiming(false);
    }

    void EndAiming()
    {
        Aiming = false;
        Aim(null);
    }

    void Aim(GridNode cell)
    {
        if (Aimed != null)
        {
            Aimed.ToggleSelection(false);
            var was = Aimed.assignedGearBox;
            if (was != null)
            {
                was.transform.localScale = Vector3.One;
                was.transform.position -= new Vector3(0f, AimedLift, 0f);
            }
        }
        Aimed = cell;
        if (cell == null) return;
        cell.ToggleSelection(true);
        var plate = cell.assignedGearBox;
        if (plate == null) return;
        plate.transform.localScale = new Vector3(AimedScale);
        plate.transform.position += new Vector3(0f, AimedLift, 0f);
    }

    protected internal override void Update()
    {
        if (!Aiming) return;
        if (Offer != LossReason.NoRoom) { EndAiming(); return; }
        if (Input.GetMouseButtonDown(0)) { Tap(Input.mousePosition); return; }
        if (Input.GetKeyDown(Key.Left) || Input.PadLeftDown || Controls.Pressed(GameAction.Left)) Step(-1, 0);
        if (Input.GetKeyDown(Key.Right) || Input.PadRightDown || Controls.Pressed(GameAction.Right)) Step(1, 0);
        // Row 0 lies farthest from the tray, at the top of the board.
        if (Input.GetKeyDown(Key.Up) || Input.PadUpDown) Step(0, -1);
        if (Input.GetKeyDown(Key.Down) || Input.PadDownDown) Step(0, 1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A) || Controls.Pressed(GameAction.Drop)) BuyHammer(Aimed);
    }

    void Tap(Vector3 pointer)
    {
        // A press on a control (the bar's Back) is the control's.
        var hit = World.EventSystem.HitTest(new Vector2(pointer.X, pointer.Y));
        if (hit != null && hit.GetComponentInParent<Button>() != null) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pointer), out var h, RayLength, GridMask)) return;
        var cell = h.gameObject.GetComponent<GridNode>();
        if (cell != null && CanHammer(GM, cell)) BuyHammer(cell);
    }

    /// <summary>Moves the mark to the nearest plate that way.</summary>
    void Step(int dx, int dy)
    {
        var gm = GM;
        var from = Aimed != null ? Aimed.gridPos : Vector2.Zero;
        GridNode best = null;
        float bestScore = float.MaxValue;
        foreach (var n in gm.gridNodes)
        {
            if (n == Aimed || !CanHammer(gm, n)) continue;
            var d = n.gridPos - from;
            float along = d.X * dx + d.Y * dy;
            if (along <= 0) continue;
            float score = along + 2.5f * MathF.Abs(dx != 0 ? d.Y : d.X);
            if (score < bestScore) { bestScore = score; best = n; }
        }
        if (best != null) Aim(best);
    }
}
