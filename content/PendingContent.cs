// Temporary stand-in until the content loader lands.
using System.Numerics;
using GearSort.Platform;
namespace GearSort.Content;
public sealed class GameContent
{
    public List<GameManager.LevelConf> Levels = new();
    public Vector2 GridLevels = new(5, 6);
    public GlobalConfig Config = new();
    public List<int> TutorialColumns = new() { 2, 1, 3 };
}
