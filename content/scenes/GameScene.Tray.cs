using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    public static readonly Material TrayMaterial = new("tray", new Color(0.86f, 0.78f, 0.70f));

    static partial void BuildTray(GameSceneContext ctx)
    {
        var serve = new GameObject("ServePoint");
        serve.transform.position = ctx.ServePoint;
        var spawn = new GameObject("SpawnPoint");
        spawn.transform.position = ctx.SpawnPoint;

        var go = new GameObject("GearTable");
        var table = go.AddComponent<GearTable>();
        table.gearBoxPrefab = ctx.PlatePrefab;
        table.ServePoint = serve.transform;
        table.spawn = spawn.transform;
        // Known before anything starts, so the placement input can be wired to it; the tray registers itself too.
        ctx.GameManager.gearTable = table;

        // The tray: a low counter across the bottom of the screen, its top level with the tiles, under the serve
        // point; new plates slide in along it from the side. Its pair of doors sits at the sides.
        var tray = new GameObject("Tray");
        float width = ctx.Content.GridLevels.X * CellSize + 0.3f;
        tray.transform.position = new Vector3(ctx.ServePoint.X, ctx.ServePoint.Y - 0.35f, ctx.ServePoint.Z);
        tray.transform.localScale = new Vector3(width, 0.3f, 1.9f);
        var mr = tray.AddComponent<MeshRenderer>();
        mr.mesh = Meshes.Tray;
        mr.material = TrayMaterial;
        var left = new GameObject("LeftDoor", tray.transform);
        left.transform.localPosition = new Vector3(-0.5f, 0f, 0f);
        var right = new GameObject("RightDoor", tray.transform);
        right.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        tray.AddComponent<TablePart>();
        tray.AddComponent<SpacingController>();
    }
}
