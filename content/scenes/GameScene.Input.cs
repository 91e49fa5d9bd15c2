using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    static partial void BuildInput(GameSceneContext ctx)
    {
        var go = new GameObject("GearPlayer");
        var player = go.AddComponent<GearPlayer>();
        player.GearTable = ctx.GameManager.gearTable;
        // Screen heights of the placement ray and of the interface band's lower edge.
        player.middleReferance = UI("MiddleReferance", ctx.Canvas.transform, new Vector2(0, ctx.PlacementRayY), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        player.UIReferance = UI("UIReferance", ctx.Canvas.transform, new Vector2(0, ctx.InterfaceLineY), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        go.AddComponent<ClickController>();
        go.AddComponent<LandingPreview>();

        // The swipe detector hears drags that start on any element of the game screen, and, through a
        // transparent layer under every interface, on empty screen.
        ctx.Canvas.gameObject.AddComponent<InputManager>();
        var layer = new GameObject("SwipeLayer");
        layer.AddComponent<Canvas>().sortingOrder = -100;
        layer.AddComponent<RectTransform>().size = new Vector2(540, 960);
        var surface = Picture("SwipeSurface", layer.transform, Vector2.Zero, FullScreen, null, new Color(0f, 0f, 0f, 0f));
        surface.gameObject.AddComponent<SwipeSurface>();
    }
}
