using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    static void BuildInput(GameContent content, SceneView view, SceneCanvas canvas, GameManager gm, GearTable table)
    {
        var go = new GameObject("GearPlayer");
        var player = go.AddComponent<GearPlayer>();
        player.GearTable = table;
        // Screen heights of the placement ray and of the interface band's lower edge.
        player.middleReferance = UI("MiddleReferance", canvas.Canvas.transform, new Vector2(0, view.PlacementRayY), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        player.UIReferance = UI("UIReferance", canvas.Canvas.transform, new Vector2(0, view.InterfaceLineY), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        go.AddComponent<ClickController>();
        go.AddComponent<LandingPreview>();
        go.AddComponent<FullscreenKey>();

        // The swipe detector hears drags that start on any element of the game screen, and, through a
        // transparent layer under every interface, on empty screen.
        canvas.Canvas.gameObject.AddComponent<InputManager>();
        var layer = new GameObject("SwipeLayer");
        layer.AddComponent<Canvas>().sortingOrder = -100;
        layer.AddComponent<RectTransform>().size = Design.Size;
        var surface = Picture("SwipeSurface", layer.transform, Vector2.Zero, FullScreen, null, new Color(0f, 0f, 0f, 0f));
        surface.gameObject.AddComponent<SwipeSurface>();
    }
}
