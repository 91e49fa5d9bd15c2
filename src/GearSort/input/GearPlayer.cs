using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Placement input: the held pointer drags the tray's plate sideways over a column, which lights up, and the
/// release drops it into the lowest free cell of that column. The pointer is tracked every frame; placement runs
/// every physics step. The arrow keys and Space or Enter do the same through the same rules.
/// </summary>
public class GearPlayer : Component, IAnimating
{
    public enum PlayerState { Idle = 0, Item = 1 }

    public PlayerState _playerState = PlayerState.Idle;
    public bool _mouseButtonDownFlag;
    public bool _mouseButtonUpFlag;
    public GameObject _selectedItem;
    public GameObject raycastPlane;
    public Vector3 fingerOffset;
    public bool clickStarted;
    public float clickTime;
    public float clickDeltaThreshold = 0.1f;
    /// <summary>Its screen height is where the placement ray is cast, so only the pointer's x matters.</summary>
    public RectTransform middleReferance;
    /// <summary>A held pointer at or above its screen height is over the interface and is ignored.</summary>
    public RectTransform UIReferance;
    public bool canPlay;
    public float speed;
    public GridNode SelectedGridNode;
    public GridNode SelectedNeighborGridNode;
    public GearTable GearTable;
    public bool doubleflag;
    public int currentlyHighlightedColumnIndex;

    const float RayLength = 500f;
    static readonly int GridMask = LayerMask.GetMask("GridLayer");

    // Keyboard play: steps and drops wait for the next physics step, which may not come in every frame.
    int pendingKeySteps;
    bool pendingKeyDrop;
    /// <summary>A press no physics step has seen yet: a press and release between two steps is still a click.</summary>
    bool pressUnseen;
    /// <summary>The column the keyboard holds the plate over; -1 when the keyboard holds nothing.</summary>
    int keyboardColumn = -1;

    public PlayerState State => _playerState;

    /// <summary>Input taken in but not yet acted on: it waits for the next physics step, which is not in every step.</summary>
    public bool Animating => canPlay && (pressUnseen || pendingKeySteps != 0 || pendingKeyDrop || releaseWaiting);

    // Let go of a held plate, and the release not yet tried (a refused one is tried again each step, to no effect).
    bool releaseWaiting;
    public bool HeldByKeyboard => keyboardColumn >= 0;

    static GameManager GM => GameManager.Instance;

    protected internal override void Start()
    {
        GM._GearPlayer = this;
        canPlay = true;
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            clickTime = 0f;
            clickStarted = true;
            // A press on a popup (which may stop the physics steps) is not one for the board once it closes.
            pressUnseen = canPlay;
            _mouseButtonDownFlag = true;
            clickTime += Time.deltaTime;
        }
        else if (clickStarted)
        {
            clickTime += Time.deltaTime;
        }
        if (Input.GetMouseButtonUp(0))
        {
            clickStarted = false;
            _mouseButtonUpFlag = true;
            releaseWaiting = true;
        }
        if (!canPlay) pressUnseen = false;
        ReadKeys();
    }

    void ReadKeys()
    {
        // The keys and the pad the player bound (by default the arrows or the D-pad and stick, Space, Enter or A, Escape or Start).
        // Keys that answer a popup are not also a move: only while placing is on do they hold or drop the plate.
        if (canPlay)
        {
            if (Controls.Pressed(GameAction.Left)) pendingKeySteps--;
            if (Controls.Pressed(GameAction.Right)) pendingKeySteps++;
            if (Controls.Pressed(GameAction.Drop)) pendingKeyDrop = true;
        }
        if (Controls.Pressed(GameAction.Settings)) SettingsPopup.Toggle();
        if (Input.GetPadButtonDown(PadButton.B)) BackOut();
    }

    /// <summary>B: closes what is open over the board, else puts a plate held by the keys or the pad back.</summary>
    void BackOut()
    {
        if (SettingsPopup.Open != null || World.Find<LevelSelector>() != null) { SettingsPopup.Toggle(); return; }
        if (keyboardColumn < 0 || !canPlay) return;
        ReleaseHold();
        GearTable?.RepositionGear();
    }

    /// <summary>Lets go of the plate on offer without dropping it: nothing held, no column lit.</summary>
    public void ReleaseHold()
    {
        keyboardColumn = -1;
        pendingKeySteps = 0;
        pendingKeyDrop = false;
        clickStarted = false;
        pressUnseen = false;
        releaseWaiting = false;
        _playerState = PlayerState.Idle;
        HighlightColumn(false, 0);
    }

    protected internal override void FixedUpdate()
    {
        var table = GearTable;
        var gm = GM;
        if (!canPlay || table == null || table.CurrentGearBox == null || gm == null || gm.IsSorting || gm.IsMoving != 0)
        {
            // Keys pressed while nothing can be placed are dropped, as a press would be.
            pendingKeySteps = 0;
            pendingKeyDrop = false;
            pressUnseen = false;
            return;
        }
        // From here this step acts on the pointer's release, if one came.
        releaseWaiting = false;

        if (clickStarted || pressUnseen)
        {
            // The pointer takes over from the keyboard.
            keyboardColumn = -1;
            pendingKeySteps = 0;
            pendingKeyDrop = false;
            PointerHeld(table);
            // Pressed and let go before this step: the pick-up and the release come together, a click on the column.
            bool quickClick = pressUnseen && !clickStarted;
            pressUnseen = false;
            if (!quickClick) return;
        }

        if (pendingKeySteps != 0 || pendingKeyDrop)
        {
            KeyboardStep(table);
            if (!pendingKeyDrop) return;
            pendingKeyDrop = false;
            keyboardColumn = -1;
        }
        else if (keyboardColumn >= 0)
        {
            // Lifted by the keyboard: it waits over its column for the next key.
            return;
        }

        if (_playerState == PlayerState.Item && !Release(table)) return;
        HighlightColumn(false, 0);
    }

    void PointerHeld(GearTable table)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var pointer = Input.mousePosition;
        if (UIReferance != null && pointer.Y >= UIReferance.transform.position.Y) return;
        float rayY = middleReferance != null ? middleReferance.transform.position.Y : pointer.Y;
        var ray = cam.ScreenPointToRay(new Vector3(pointer.X, rayY, 0f));
        if (!Physics.Raycast(ray, out var hit, RayLength, GridMask)) return;

        var cell = hit.gameObject.CompareTag("TableGrid") ? hit.gameObject.GetComponent<GridNode>() : null;
        if (cell != null)
        {
            PickUp();
            HighlightColumn(true, (int)cell.gridPos.X);
            _playerState = PlayerState.Item;
        }
        else if (_playerState != PlayerState.Item)
        {
            return;
        }

        float x = cam.ScreenToWorldPoint(pointer).X;
        Follow(table.CurrentGearBox, x);
    }

    void PickUp()
    {
        if (_playerState != PlayerState.Idle) return;
        Sounds.Play(SoundType.Click);
        Haptics.Light();
    }

    /// <summary>Puts the plate at world x at once; its gears lag behind the motion.</summary>
    void Follow(GearBox plate, float x)
    {
        GearTable.StopReposition();
        var p = plate.transform.position;
        plate.MoveStart(new Vector3(x - p.X, 0f, 0f), 0.002f, 0.005f);
        plate.transform.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The release of a held plate. False when the tutorial refused it: the highlight is left alone.</summary>
    bool Release(GearTable table)
    {
        var gm = GM;
        if (!FTUE.FtueDone && gm.ftue != null)
        {
            if (currentlyHighlightedColumnIndex != gm.ftue.GetCurrentColumn())
            {
                _playerState = PlayerState.Idle;
                table.RefuseGear();
                return false;
            }
            gm.ftue.done = true;
        }

        var target = gm.LandingCell(currentlyHighlightedColumnIndex);
        if (target == null)
        {
            // A full column: the plate goes back, shaking, and stays picked up.
            table.RefuseGear();
            return true;
        }

        _playerState = PlayerState.Idle;
        PlayAids.BeforeDrop(gm);
        var plate = table.TakeGearBox();
        plate.MoveEnd();
        target.AssignGearBox(plate);
        gm.MakeMove();
        Sounds.Play(SoundType.Drop);
        Haptics.Medium();
        if (gm._comboManager != null) gm._comboManager.ComboCalculation(true, Vector3.Zero);
        return true;
    }

    /// <summary>Arrow keys move the offered plate from column to column; the first one lifts it.</summary>
    void KeyboardStep(GearTable table)
    {
        var plate = table.CurrentGearBox;
        int steps = pendingKeySteps;
        pendingKeySteps = 0;
        int column = keyboardColumn >= 0 ? keyboardColumn : NearestColumn(plate.transform.position.X);
        if (column < 0) return;
        column = Math.Clamp(column + steps, 0, ColumnCount() - 1);

        PickUp();
        HighlightColumn(true, column);
        _playerState = PlayerState.Item;
        keyboardColumn = column;
        var cell = FirstCellOfColumn(column);
        if (cell != null) Follow(plate, cell.transform.position.X);
    }

    int ColumnCount()
    {
        int n = 0;
        foreach (var c in GM.gridNodes) n = Math.Max(n, (int)c.gridPos.X + 1);
        return n;
    }

    GridNode FirstCellOfColumn(int column)
    {
        foreach (var c in GM.gridNodes) if ((int)c.gridPos.X == column) return c;
        return null;
    }

    int NearestColumn(float x)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (var c in GM.gridNodes)
        {
            float d = MathF.Abs(c.transform.position.X - x);
            if (d < bestDistance) { bestDistance = d; best = (int)c.gridPos.X; }
        }
        return best;
    }

    /// <summary>Lights every cell of a column (clearing the one lit before), or clears the lit column.</summary>
    public void HighlightColumn(bool toggle, int column)
    {
        var nodes = GM.gridNodes;
        foreach (var n in nodes) if ((int)n.gridPos.X == currentlyHighlightedColumnIndex) n.ToggleSelection(false);
        if (!toggle) return;
        currentlyHighlightedColumnIndex = column;
        foreach (var n in nodes) if ((int)n.gridPos.X == column) n.ToggleSelection(true);
    }
}
