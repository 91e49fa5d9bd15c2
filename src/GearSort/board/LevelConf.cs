#nullable enable
using System.Numerics;

namespace GearSort;

public partial class GameManager
{
    /// <summary>One level's configuration. A value record: a copy shares its lists.</summary>
    public struct LevelConf
    {
        public int MoveCount;
        public List<GoalConf> Goals;
        public int MaxCakeCountPerPlate;
        public int UniqueColorProb;
        public List<int> AvailableColors;
        public List<PrePlacedPlate> PrePlacedPlates;
        public List<PresetPlate> PresettedPlates;
        /// <summary>Undos the player may take in this level; none set means <see cref="DefaultUndoCount"/>.</summary>
        public int? UndoCount;
        /// <summary>Hints the player may ask for in this level; none set means <see cref="DefaultHintCount"/>.</summary>
        public int? HintCount;
        /// <summary>Moves left on a win for two and for three stars; none set means thresholds made from the budget.</summary>
        public List<int>? Stars;
        /// <summary>This level's board, columns by rows; none set means the content's board.</summary>
        public (int x, int y)? Grid;
        /// <summary>Cells of stone: they never hold a plate and pass no gears. None set means none.</summary>
        public List<(int x, int y)>? Blocked;
        /// <summary>What this level shows for the first time (<see cref="Novelty"/>), for a card that explains it; null when nothing.</summary>
        public string? Introduces;
    }

    /// <summary>The names a level's <see cref="LevelConf.Introduces"/> uses.</summary>
    public static class Novelty
    {
        /// <summary>The first level with stone cells.</summary>
        public const string Stone = "stone";
        /// <summary>The first level on a board larger than the content's.</summary>
        public const string LargerBoard = "larger board";
        /// <summary>The first level on a board smaller than the content's.</summary>
        public const string SmallerBoard = "smaller board";
    }

    /// <summary>Whether the level's board has a stone at the cell.</summary>
    public static bool IsBlocked(in LevelConf level, int x, int y)
    {
        if (level.Blocked == null) return false;
        foreach (var b in level.Blocked) if (b.x == x && b.y == y) return true;
        return false;
    }

    public const int DefaultUndoCount = 3;
    public const int DefaultHintCount = 3;

    public struct GoalConf
    {
        public int ColorId;
        public int ColorAmount;
        public GoalConf(int colorId, int colorAmount) { ColorId = colorId; ColorAmount = colorAmount; }
    }

    public struct PresetPlate
    {
        public List<JellyPreset> Entry;
        public PresetPlate(List<JellyPreset> entry) { Entry = entry; }
    }

    public struct JellyPreset
    {
        public int ColorID;
        public int ColorAmount;
        public JellyPreset(int colorId, int colorAmount) { ColorID = colorId; ColorAmount = colorAmount; }
    }

    public struct PrePlacedPlate
    {
        /// <summary>Column, row.</summary>
        public (int x, int y) GridPosition;
        public PresetPlate Plate;
        public PrePlacedPlate((int x, int y) gridPosition, PresetPlate plate) { GridPosition = gridPosition; Plate = plate; }
    }

    /// <summary>A content record pairing a picture with a caption; nothing creates or reads one.</summary>
    public class Feature
    {
        public Views.Sprite? image;
        public string? text;
    }
}
