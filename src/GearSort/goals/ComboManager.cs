using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>Counts full plates completed since the last drop; from the second on, each shows a combo effect.</summary>
public class ComboManager : Component
{
    public bool InputPlaced;
    public int comboMultiplier;
    public Prefab<ComboParticle> floatingTextPrefab;
    public Transform canvasTransform;

    /// <summary>Combos above this all share the last material.</summary>
    public const int HighestCombo = 6;

    protected internal override void Start() => GameManager.Instance._comboManager = this;

    /// <summary>A drop (isInput) starts the count again; a completion at pos adds to it.</summary>
    public void ComboCalculation(bool isInput, Vector3 pos)
    {
        if (isInput)
        {
            comboMultiplier = 0;
            return;
        }
        InputPlaced = false;
        comboMultiplier += 1;
        if (comboMultiplier >= 2) InstantiateFloatingParticle(pos, comboMultiplier);
    }

    public ComboParticle InstantiateFloatingParticle(Vector3 pos, int multiplier)
    {
        if (floatingTextPrefab == null) return null;
        var effect = GameObject.Instantiate(floatingTextPrefab, pos + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        effect.SetCombo(multiplier);
        effect.Init2(GameManager.Instance.config.GetMaterialById(Math.Min(multiplier, HighestCombo)));
        return effect;
    }
}
