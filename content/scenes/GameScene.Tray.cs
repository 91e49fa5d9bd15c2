using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    public static readonly Material TrayMaterial = new("tray", new Color(0.86f, 0.78f, 0.70f));

    static GearTable BuildTray(GameContent content, SceneView view, SceneTemplates templates, GameManager gm)
    {
        var serve = new GameObject("ServePoint");
        serve.transform.position = view.ServePoint;
        var spawn = new GameObject("SpawnPoint");
        spawn.transform.position = view.SpawnPoint;

        var go = new GameObject("GearTable");
        var table = go.AddComponent<GearTable>();
        table.gearBoxPrefab = templates.Plate;
        table.ServePoint = serve.transform;
        table.spawn = spawn.transform;
        // Known before anything starts; the tray registers itself too.
        gm.gearTable = table;

        // The tray: a low counter across the bottom of the screen, its top level with the tiles, under the serve
        // point; new plates slide in along it from the side. Its pair of doors sits at the sides.
        var tray = new GameObject("Tray");
        float width = Board(content).X * CellSize + 0.3f;
        tray.transform.position = new Vector3(view.ServePoint.X, view.ServePoint.Y - 0.35f, view.ServePoint.Z);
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
        return table;
    }
}
