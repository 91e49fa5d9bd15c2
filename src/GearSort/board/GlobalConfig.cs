/*
 * Holds tuning values as plain mutable fields, which GameManager receives through its config field
 * before it wakes. Fields without an initialiser start at zero and the lists start empty, so the
 * material lists must be filled before the lookups at the end index them.
 */
#nullable enable
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>The tuning asset: colour tables, animation durations and easings.</summary>
public sealed class GlobalConfig
{
    // Config Valuables
    public float globalYLevel;
    // GearConfig
    public float gearBoxSpawnCD;
    public float gearBoxSpawnMoveSpeed;
    public float gearReturnSpeed;
    public List<Sprite> colors = new();
    /// <summary>
    /// Order matters: an entry's position is its colour id, and entry 0 doubles as the fallback.
    /// </summary>
    public List<Material> materials = new();
    public List<Material> materialsTrail = new();
    /// <summary>Other sets of the same colours the player may choose (see <see cref="Palettes"/>).</summary>
    public List<Palette> palettes = new();
    public AnimationCurve FallingEase = new();
    // Gameplay
    public int defaultHardness;
    public bool alwaysTurn;
    // FloatingText
    public float textRiseAmount = 1f;
    public float textLifetime = 1f;
    public List<Material> FloatingTextmat = new();
    // TablePart
    public float tablePartUpTime;
    public float tablePartDownTime;
    // GearTransfer
    public float riseTime;
    public Ease riseEase;
    public float minRiseY;
    public Vector3 gearRiseRange;
    public float hangTime;
    public float traverseTime;
    public Ease traverseEase;
    public float gearDelay;
    public float mainDestroyDelay;
    public bool flip;
    public float scaleAmount;
    public float dissappearDuration = 2f;
    public Ease captureRiseEase;
    public Vector3 flyPosition = new(1.39f, 2.81f, 4.27f);
    public Ease flyEase;
    public float spinLerpTime = 0.01f;
    public float flashWhite = 0.3f;
    public float flashDelay = 0.1f;
    public float flashBlack = 0.3f;
    // Difficulty
    public int oneBoxMaxGearCount = 6;
    public int doubleBoxMaxGearCount = 2;
    public int difficultyLevelCap = 3;
    public int startDifficulty = 1;
    // Coins
    public Prices prices = new();

    /// <summary>
    /// An id past the end gets entry 0; a negative id, or an empty list, throws.
    /// </summary>
    public Material GetColorById(int id) => id < materials.Count ? materials[id] : materials[0];

    /// <summary>
    /// Checked against its own list's length: with nine materials and five trails, id 7 gets
    /// materials[7] but materialsTrail[0].
    /// </summary>
    public Material GetTrailColorById(int id) => id < materialsTrail.Count ? materialsTrail[id] : materialsTrail[0];

    /// <summary>
    /// Ids start at 2, so id 2 reads entry 0 and id 4 entry 2; with no fallback, ids below 2 or
    /// above Count + 1 throw.
    /// </summary>
    public Material GetMaterialById(int id) => FloatingTextmat[id - 2];
}
