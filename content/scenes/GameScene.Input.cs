using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    /// <summary>
    /// The height of the placement ray: across the middle of the board, on the centre of a row. With an even
    /// number of rows the board's middle falls between two rows of tiles, where the ray would meet nothing.
    /// </summary>
    static float PlacementRayY(GameContent content, SceneView view)
    {
        int rows = (int)content.GridLevels.Y;
        if (rows % 2 != 0) return view.BoardMiddleY;
        float rowStep = CellSize * MathF.Sin(CameraPitch * MathUtil.Deg2Rad) * PixelsPerUnit(view.Camera);
        return view.BoardMiddleY + rowStep / 2f;
    }

    static void BuildInput(GameContent content, SceneView view, SceneCanvas canvas, GameManager gm, GearTable table)
    {
        var go = new GameObject("GearPlayer");
        var player = go.AddComponent<GearPlayer>();
        player.GearTable = table;
        // Screen heights of the placement ray and of the interface band's lower edge.
        player.middleReferance = UI("MiddleReferance", canvas.Canvas.transform, new Vector2(0, PlacementRayY(content, view)), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        player.UIReferance = UI("UIReferance", canvas.Canvas.transform, new Vector2(0, view.InterfaceLineY), new Vector2(10, 2))
            .GetComponent<RectTransform>();
        go.AddComponent<ClickController>();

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
