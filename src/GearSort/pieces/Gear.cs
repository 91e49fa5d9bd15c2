using GearSort.Platform;

namespace GearSort;

/// <summary>One coloured piece on a plate.</summary>
public class Gear : Component
{
    public int id;
    public SkinnedMeshRenderer mesh;
    public bool recentlyTransfered;
    public JellyWiggler Wiggler;
    public bool VisualMoveActive;

    public void Init(int _id)
    {
        VisualMoveActive = false;
        id = _id;
        if (mesh != null) mesh.material = GameManager.Instance.config.GetColorById(_id);
    }
}

/// <summary>A slot of a plate: its position and rotation give one gear its place.</summary>
public class GearNode : Component
{
    public bool isActivated;
    public bool frenzy;
    float spinSpeedY = 50f;
    float spinSpeedYFrenzy = 50f;

    public float SpinSpeedY => spinSpeedY;
    public float SpinSpeedYFrenzy => spinSpeedYFrenzy;
}
