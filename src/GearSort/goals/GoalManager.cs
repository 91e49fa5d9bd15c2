using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>The level's colour goals and the win.</summary>
public class GoalManager : Component
{
    public Dictionary<int, int> GoalsDone = new();

    protected internal override void Start() => GameManager.Instance._goalManager = this;

    public void GoalFinished(int finishedColor)
    {
        GoalsDone[finishedColor] = GoalsDone.GetValueOrDefault(finishedColor) + 1;
    }

    public Vector3 FindFinishedGoalPos(int _colorID) => GameManager.Instance.config.flyPosition;
}
