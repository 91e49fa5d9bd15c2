using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Flow;

static class FlowSupport
{
    public static Vector2 Centre(Component c) => c.GetComponent<RectTransform>().ScreenRect.center;

    /// <summary>The scene's placement input, or one added for the test where the scene has none yet.</summary>
    public static GearPlayer Placement(TestGame game)
    {
        if (game.GM._GearPlayer == null)
        {
            new GameObject("GearPlayer").AddComponent<GearPlayer>();
            game.Host.Frame();
        }
        return game.GM._GearPlayer;
    }
}
