using GearSort.Platform;

namespace GearSort;

public partial class PlayAids
{
    public bool CanHint => HintsLeft > 0 && CanAct(GM);

    public void OnHintClick() { }

    void UpdateHint() { }

    void ClearHint() { }
}
