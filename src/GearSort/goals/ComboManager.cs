using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>Counts full plates completed since the last drop.</summary>
public class ComboManager : Component
{
    public int comboMultiplier;
    protected internal override void Start() => GameManager.Instance._comboManager = this;
    public void ComboCalculation(bool isInput, Vector3 pos)
    {
        if (isInput) comboMultiplier = 0; else comboMultiplier++;
    }
}
