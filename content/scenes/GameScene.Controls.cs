using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

// The controls page, opened from the settings: a row an action, its keys and its pad button.
public static partial class GameScene
{
    static readonly Color RowColour = new(0.92f, 0.91f, 0.96f);
    static readonly Color QuietInk = new(0.45f, 0.42f, 0.5f);

    /// <summary>
    /// Where the page's parts stand, at the designed text size and at the largest: the page between them follows the
    /// text size. At 150 % the panel takes nearly the design width and a little more height (a wide window shrinks it
    /// whole to fit), the columns are rebalanced for the widest action name, key and pad button of every language,
    /// and the rows are tall enough for a name on two lines.
    /// </summary>
    readonly record struct ControlsLayout(
        Vector2 Panel, float TitleY, float TitleH, float HeadY, float RowWidth, float RowHeight, float FirstRowY, float RowStep,
        (float x, float w) Action, (float x, float w) Keys, (float x, float w) Pad,
        float MessageY, Vector2 Message, float ButtonsY, float ButtonH, (float x, float w) Restore, (float x, float w) Close)
    {
        public static readonly ControlsLayout Designed = new(new Vector2(500, 800), 352, 56, 306, 460, 64, 254, 68,
            (-133, 168), (45, 172), (170, 92), -290, new Vector2(460, 60), -360, 60, (-100, 210), (120, 170));
        public static readonly ControlsLayout Largest = new(new Vector2(532, 876), 397, 62, 351, 516, 72, 298, 74,
            (-155, 190), (32, 184), (188, 128), -310, new Vector2(500, 98), -394, 60, (-106, 270), (146, 190));

        /// <summary>The layout for a text size in percent: the designed one at 100, the largest at 150, and between.</summary>
        public static ControlsLayout For(int percent)
        {
            float t = Math.Clamp((percent - 100) / 50f, 0f, 1f);
            float L(float a, float b) => a + (b - a) * t;
            (float, float) C((float x, float w) a, (float x, float w) b) => (L(a.x, b.x), L(a.w, b.w));
            Vector2 V(Vector2 a, Vector2 b) => Vector2.Lerp(a, b, t);
            var (d, g) = (Designed, Largest);
            return new(V(d.Panel, g.Panel), L(d.TitleY, g.TitleY), L(d.TitleH, g.TitleH), L(d.HeadY, g.HeadY), L(d.RowWidth, g.RowWidth),
                L(d.RowHeight, g.RowHeight), L(d.FirstRowY, g.FirstRowY), L(d.RowStep, g.RowStep), C(d.Action, g.Action), C(d.Keys, g.Keys),
                C(d.Pad, g.Pad), L(d.MessageY, g.MessageY), V(d.Message, g.Message), L(d.ButtonsY, g.ButtonsY), L(d.ButtonH, g.ButtonH),
                C(d.Restore, g.Restore), C(d.Close, g.Close));
        }
    }

    static void InstallControlsPage(Engine engine)
    {
        engine.Resources.AddTemplate(ControlsPage.TemplateName, new Prefab<ControlsPage>(ControlsPage.TemplateName, go =>
        {
            var page = go.AddComponent<ControlsPage>();
            var l = ControlsLayout.For(CurrentGame.TextSize);
            // Over the settings it came from, under the restart question.
            PopupRoot(go, 92, new Color(0f, 0f, 0f, 0.35f));
            var panel = Panel(go.transform, l.Panel);
            page.insideBgr = panel.rect;
            PanelLabel("Title", panel.transform, new Vector2(0, l.TitleY), new Vector2(400, l.TitleH), Texts.Get("settings.controls"), 40);
            var keysHead = PanelLabel("KeysHeading", panel.transform, new Vector2(l.Keys.x, l.HeadY), new Vector2(l.Keys.w, 30), Texts.Get("controls.keys"), 20);
            keysHead.color = QuietInk;
            var padHead = PanelLabel("PadHeading", panel.transform, new Vector2(l.Pad.x, l.HeadY), new Vector2(l.Pad.w, 30), Texts.Get("controls.pad"), 20);
            padHead.color = QuietInk;

            int n = Controls.Actions.Count;
            page.rows = new Button[n];
            page.keyTexts = new Text[n];
            page.padTexts = new Text[n];
            foreach (var action in Controls.Actions)
            {
                int i = (int)action;
                var row = Picture("Row " + action, panel.transform, new Vector2(0, l.FirstRowY - i * l.RowStep), new Vector2(l.RowWidth, l.RowHeight), ButtonSprite, RowColour);
                row.cornerRadius = 16;
                var button = row.gameObject.AddComponent<Button>();
                var chosen = action;
                button.onClick = () => page.OnRowClick(chosen);
                page.rows[i] = button;
                // A name of two words may take two lines at the larger text sizes.
                var name = PanelLabel("Action", row.transform, new Vector2(l.Action.x, 0), new Vector2(l.Action.w, l.RowHeight), Controls.Name(action), 22);
                name.alignment = TextAlign.Left;
                name.wrap = true;
                // Two keys, or a D-pad's two words, stand on two lines; a long key bound with Ctrl breaks at its space.
                page.keyTexts[i] = PanelLabel("Keys", row.transform, new Vector2(l.Keys.x, 0), new Vector2(l.Keys.w, l.RowHeight - 2), "", 19);
                page.keyTexts[i].wrap = true;
                page.padTexts[i] = PanelLabel("Pad", row.transform, new Vector2(l.Pad.x, 0), new Vector2(l.Pad.w, l.RowHeight - 2), "", 19);
            }

            // What the page says may take three lines at the larger text sizes: the wait names an action, then how to leave.
            page.message = PanelLabel("Message", panel.transform, new Vector2(0, l.MessageY), l.Message, "", 20);
            page.message.wrap = true;
            var restore = TextButton("RestoreButton", panel.transform, new Vector2(l.Restore.x, l.ButtonsY), new Vector2(l.Restore.w, l.ButtonH), Texts.Get("controls.restore"), RetryColour, page.OnRestoreClick);
            Caption(restore).fontSize = 24;
            var close = TextButton("CloseButton", panel.transform, new Vector2(l.Close.x, l.ButtonsY), new Vector2(l.Close.w, l.ButtonH), Texts.Get("settings.close"), NextColour, page.hideClass);
            Caption(close).fontSize = 28;

            var nav = go.AddComponent<FocusNavigator>();
            nav.initial = () => page.rows[0];
            nav.onBack = page.hideClass;
            nav.hold = () => page.HoldsKeys;
        }));
    }
}
