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

        // The tray under the serve point, with its pair of doors at the sides.
        var tray = new GameObject("Tray");
        tray.transform.position = new Vector3(ctx.ServePoint.X, ctx.ServePoint.Y - 0.3f, ctx.ServePoint.Z);
        var mr = tray.AddComponent<MeshRenderer>();
        mr.mesh = "tray";
        mr.material = TrayMaterial;
        var left = new GameObject("LeftDoor", tray.transform);
        left.transform.localPosition = new Vector3(-1.2f, 0f, 0f);
        var right = new GameObject("RightDoor", tray.transform);
        right.transform.localPosition = new Vector3(1.2f, 0f, 0f);
        tray.AddComponent<TablePart>();
        tray.AddComponent<SpacingController>();
    }
}
