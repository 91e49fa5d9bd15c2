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

    /// <summary>Wins the level on screen as the goals do, and follows the result's button to the next scene.</summary>
    public static void WinAndGoOn(TestGame game)
    {
        var before = game.GM;
        ResultPopup.Show(true);
        game.Host.Seconds(1.6);
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        game.Host.Frames(2);
    }
}
