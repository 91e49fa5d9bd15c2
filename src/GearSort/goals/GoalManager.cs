using System.Collections;
using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort;

/// <summary>The level's colour goals: the widgets, the intro that releases the tray, the counting and the win.</summary>
public class GoalManager : Component
{
    public List<GoalConf> CurrentGoals = new();
    public Dictionary<int, int> GoalsDone = new();
    public List<Goal> _goals = new();
    public Transform goalUI;
    public Prefab<Goal> goalPrefab;
    public Image backgroundImage;
    public Transform GoalUIFull;
    public Transform ReferancePoint;
    public List<ParticleEffect> Confettis = new();
    /// <summary>The goal cards are back in their panel after the intro: what waits for the screen to be still (the tutorial's caption) may show.</summary>
    public bool IntroSettled { get; private set; }

    /// <summary>How far the fly-to ray looks for the shape behind the goal icons.</summary>
    public const float GoalRayLength = 100f;
    /// <summary>How much the intro's veil hides of the board behind the enlarged goals.</summary>
    public const float IntroVeilAlpha = 0.45f;

    protected internal override void Start()
    {
        Instance._goalManager = this;
        StartGoals();
        StartCoroutine(IntroCR());
    }

    /// <summary>One widget per goal of the level, in order.</summary>
    public void StartGoals()
    {
        CurrentGoals = Instance.CurrentLevelConf.Goals ?? new List<GoalConf>();
        foreach (var g in CurrentGoals)
        {
            var goal = GameObject.Instantiate(goalPrefab, Vector3.Zero, Quaternion.Identity, goalUI);
            goal.Init(g.ColorId, g.ColorAmount);
            _goals.Add(goal);
        }
    }

    public void LevelStartGoalAnimation() => StartCoroutine(IntroCR());

    /// <summary>Shows the goal panel enlarged for a second, then lets the tray start while it moves back.</summary>
    IEnumerator IntroCR()
    {
        // A light veil: the board stays in view from the first frame, the goals read over it.
        if (backgroundImage != null) backgroundImage.TweenFade(IntroVeilAlpha, 0.01f);
        Vector3 home = Vector3.Zero;
        if (GoalUIFull != null)
        {
            home = GoalUIFull.position;
            if (ReferancePoint != null) GoalUIFull.position = ReferancePoint.position;
            GoalUIFull.localScale = new Vector3(1.3f);
        }
        yield return new WaitForSeconds(1f);
        if (backgroundImage != null) backgroundImage.TweenFade(0f, 1f);
        if (GoalUIFull != null)
        {
            GoalUIFull.TweenMove(home, 1f);
            GoalUIFull.TweenScale(1f, 1f);
        }
        if (Alive(Instance.gearTable)) Instance.gearTable.UıFinished = true;
        yield return new WaitForSeconds(1f);
        IntroSettled = true;
    }

    /// <summary>Counts one completed plate of that colour; meeting the last goal wins the level.</summary>
    public void GoalFinished(int finishedColor)
    {
        GoalsDone[finishedColor] = GoalsDone.GetValueOrDefault(finishedColor) + 1;
        var own = _goals.FirstOrDefault(g => g.ColorID == finishedColor);
        if (own != null)
        {
            own.ChangeTextByAmount(GoalsDone[finishedColor]);
        }
        else
        {
            var any = _goals.FirstOrDefault(g => g.ColorID == -1);
            if (any != null)
            {
                GoalsDone[-1] = GoalsDone.GetValueOrDefault(-1) + 1;
                any.ChangeTextByAmount(GoalsDone[-1]);
            }
        }
        if (_goals.Any(g => !g.isFinished)) return;
        if (_goals.Count == 0) return;

        // Emptied, so the win cannot fire twice; the widgets stay on screen.
        _goals.Clear();
        if (!CurrentGame.ReduceMotion) foreach (var c in Confettis) if (Alive(c)) c.Play();
        Sounds.Play(SoundType.Confetti);
        ResultPopup.Show(true);
        if (Alive(Instance._GearPlayer)) Instance._GearPlayer.canPlay = false;
    }

    /// <summary>The goal a completed plate of the colour counts for: its own, else the any-colour goal, else none.</summary>
    public Goal GoalFor(int colorID) =>
        _goals.FirstOrDefault(g => g.ColorID == colorID) ?? _goals.FirstOrDefault(g => g.ColorID == -1);

    /// <summary>
    /// Where a completed plate flies: the point behind the icon of the goal it counts for (the any-colour goal's
    /// too, so the player sees what that counter counts), or the configured point for a plate no goal counts.
    /// </summary>
    public Vector3 FindFinishedGoalPos(int _colorID)
    {
        var goal = GoalFor(_colorID);
        if (goal == null) return Instance.config.flyPosition;
        var cam = Camera.main;
        if (cam == null || goal.image == null) return Vector3.Zero;
        // The interface is drawn in screen space, so the icon's world position is its pixel position.
        var ray = cam.ScreenPointToRay(goal.image.transform.position);
        return Physics.Raycast(ray, out var hit, GoalRayLength) ? hit.point : Vector3.Zero;
    }
}

/// <summary>A goal as an index and an amount; kept for the content editor, nothing reads it.</summary>
public struct GoalConfig
{
    public int GoalIndex;
    public int GoalAmount;
}
