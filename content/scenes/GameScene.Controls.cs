using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

// The controls page, opened from the settings: a row an action, its keys and its pad button.
public static partial class GameScene
{
    static readonly Color RowColour = new(0.92f, 0.91f, 0.96f);
    static readonly Color QuietInk = new(0.45f, 0.42f, 0.5f);

    /// <summary>Where a row's parts stand in it: the action, its keys, its pad button (centre x, width).</summary>
    const float RowWidth = 460, RowHeight = 64, RowStep = 68;
    static readonly (float x, float w) ActionColumn = (-133, 168), KeysColumn = (45, 172), PadColumn = (170, 92);

    static void InstallControlsPage(Engine engine)
    {
        engine.Resources.AddTemplate(ControlsPage.TemplateName, new Prefab<ControlsPage>(ControlsPage.TemplateName, go =>
        {
            var page = go.AddComponent<ControlsPage>();
            // Over the settings it came from, under the restart question.
            PopupRoot(go, 92, new Color(0f, 0f, 0f, 0.35f));
            var panel = Panel(go.transform, new Vector2(500, 800));
            page.insideBgr = panel.rect;
            PanelLabel("Title", panel.transform, new Vector2(0, 352), new Vector2(400, 56), Texts.Get("settings.controls"), 40);
            var keysHead = PanelLabel("KeysHeading", panel.transform, new Vector2(KeysColumn.x, 306), new Vector2(KeysColumn.w, 30), Texts.Get("controls.keys"), 20);
            keysHead.color = QuietInk;
            var padHead = PanelLabel("PadHeading", panel.transform, new Vector2(PadColumn.x, 306), new Vector2(PadColumn.w, 30), Texts.Get("controls.pad"), 20);
            padHead.color = QuietInk;

            int n = Controls.Actions.Count;
            page.rows = new Button[n];
            page.keyTexts = new Text[n];
            page.padTexts = new Text[n];
            foreach (var action in Controls.Actions)
            {
                int i = (int)action;
                var row = Picture("Row " + action, panel.transform, new Vector2(0, 254 - i * RowStep), new Vector2(RowWidth, RowHeight), ButtonSprite, RowColour);
                row.cornerRadius = 16;
                var button = row.gameObject.AddComponent<Button>();
                var chosen = action;
                button.onClick = () => page.OnRowClick(chosen);
                page.rows[i] = button;
                var name = PanelLabel("Action", row.transform, new Vector2(ActionColumn.x, 0), new Vector2(ActionColumn.w, 60), Controls.Name(action), 22);
                name.alignment = TextAlign.Left;
                // Two keys, or a D-pad's two words, stand on two lines.
                page.keyTexts[i] = PanelLabel("Keys", row.transform, new Vector2(KeysColumn.x, 0), new Vector2(KeysColumn.w, 62), "", 19);
                page.padTexts[i] = PanelLabel("Pad", row.transform, new Vector2(PadColumn.x, 0), new Vector2(PadColumn.w, 62), "", 19);
            }

            page.message = PanelLabel("Message", panel.transform, new Vector2(0, -290), new Vector2(450, 60), "", 20);
            var restore = TextButton("RestoreButton", panel.transform, new Vector2(-100, -360), new Vector2(210, 60), Texts.Get("controls.restore"), RetryColour, page.OnRestoreClick);
            Caption(restore).fontSize = 24;
            var close = TextButton("CloseButton", panel.transform, new Vector2(120, -360), new Vector2(170, 60), Texts.Get("settings.close"), NextColour, page.hideClass);
            Caption(close).fontSize = 28;

            var nav = go.AddComponent<FocusNavigator>();
            nav.initial = () => page.rows[0];
            nav.onBack = page.hideClass;
            nav.hold = () => page.HoldsKeys;
        }));
    }
}
