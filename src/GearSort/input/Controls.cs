using System.Globalization;
using GearSort.Platform;

namespace GearSort;

/// <summary>The fullscreen action, in any scene: asks the window, which switches once the step is over.</summary>
public sealed class FullscreenKey : Component
{
    protected internal override void Update()
    {
        if (Controls.Pressed(GameAction.Fullscreen)) Controls.AskFullscreen();
    }
}

/// <summary>What the player can do from the keys or the pad, each with keys and a pad button the player may change.</summary>
public enum GameAction { Left, Right, Drop, Undo, Hint, Restart, Settings, Fullscreen }

/// <summary>A key, alone or with Ctrl held.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl = false);

/// <summary>An action's keys (one or two) and its pad button (None for none).</summary>
public sealed record Binding(IReadOnlyList<KeyChord> Keys, PadButton Pad)
{
    public bool Holds(KeyChord k) => Keys.Contains(k);
    public bool Same(Binding o) => o != null && Pad == o.Pad && Keys.SequenceEqual(o.Keys);
}

/// <summary>
/// The player's controls. Each action the player changed is kept in the save under "controls.NAME" as one
/// number, pad × 1,000,000 + second key × 1,000 + first key, a key being its number plus 500 with Ctrl; an
/// action not in the save has its default, so a save from before the controls page plays as it did. Menus keep
/// their own keys (the arrows, Tab, Enter and Space, Escape; the pad's D-pad, A and B), so no binding can lock
/// a player out of the settings.
/// </summary>
public static class Controls
{
    public const string KeyPrefix = "controls.";
    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();
    const int CtrlFlag = 500, KeyField = 1000, PadField = 1_000_000;

    static readonly string[] SaveKeys = Enum.GetValues<GameAction>().Select(a => KeyPrefix + a.ToString().ToLowerInvariant()).ToArray();

    public static string SaveKey(GameAction a) => SaveKeys[(int)a];

    public static Binding Default(GameAction a) => a switch
    {
        GameAction.Left => new(new[] { new KeyChord(Key.Left) }, PadButton.DPadLeft),
        GameAction.Right => new(new[] { new KeyChord(Key.Right) }, PadButton.DPadRight),
        GameAction.Drop => new(new[] { new KeyChord(Key.Space), new KeyChord(Key.Enter) }, PadButton.A),
        GameAction.Undo => new(new[] { new KeyChord(Key.Z, Ctrl: true), new KeyChord(Key.Backspace) }, PadButton.Y),
        GameAction.Hint => new(new[] { new KeyChord(Key.H) }, PadButton.X),
        GameAction.Restart => new(new[] { new KeyChord(Key.R) }, PadButton.Select),
        GameAction.Settings => new(new[] { new KeyChord(Key.Escape) }, PadButton.Start),
        _ => new(new[] { new KeyChord(Key.F11) }, PadButton.None),
    };

    /// <summary>Keys that only change others; they are held with a key, never bound alone.</summary>
    public static bool IsModifier(Key k) => k is Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt;

    public static bool Bindable(Key k) => k != Key.None && Enum.IsDefined(k) && !IsModifier(k);

    /// <summary>The pad's B backs out of everything and the stick always steers, so neither is an action's button.</summary>
    public static bool Bindable(PadButton b) => b != PadButton.None && Enum.IsDefined(b) && b != PadButton.B && b < PadButton.StickLeft;

    public static int Encode(Binding b)
    {
        int Code(KeyChord k) => (int)k.Key + (k.Ctrl ? CtrlFlag : 0);
        int first = b.Keys.Count > 0 ? Code(b.Keys[0]) : 0, second = b.Keys.Count > 1 ? Code(b.Keys[1]) : 0;
        return (int)b.Pad * PadField + second * KeyField + first;
    }

    /// <summary>A stored number as a binding; the fault in words where it is none.</summary>
    public static Binding Decode(int value, out string fault)
    {
        fault = null;
        if (value < 0) { fault = "is negative"; return null; }
        int pad = value / PadField, second = value / KeyField % KeyField, first = value % KeyField;
        var keys = new List<KeyChord>();
        foreach (int code in new[] { first, second })
        {
            if (code == 0) continue;
            var chord = new KeyChord((Key)(code % CtrlFlag), code >= CtrlFlag);
            if (!Bindable(chord.Key)) { fault = $"holds {code.ToString(CultureInfo.InvariantCulture)}, which is no key that can be bound"; return null; }
            if (keys.Contains(chord)) { fault = $"names {chord.Key} twice"; return null; }
            keys.Add(chord);
        }
        if (keys.Count == 0) { fault = "names no key"; return null; }
        if (pad != 0 && !Bindable((PadButton)pad)) { fault = $"holds pad button {pad.ToString(CultureInfo.InvariantCulture)}, which is none that can be bound"; return null; }
        return new Binding(keys, (PadButton)pad);
    }

    /// <summary>Each action's binding as the save gives it, with the fault of each entry that cannot be used.</summary>
    /// <remarks>
    /// An entry that does not read, or takes a key or button that another action holds, is left out and its action
    /// keeps its default; where that default is held by another changed action, that one gives way in turn.
    /// </remarks>
    public static (Binding[] bindings, List<(GameAction action, string fault)> faults) Read(IPreferenceStore prefs)
    {
        var faults = new List<(GameAction, string)>();
        var stored = new Binding[Actions.Count];
        foreach (var a in Actions)
        {
            if (!prefs.HasKey(SaveKey(a))) continue;
            int v = prefs.GetInt(SaveKey(a));
            stored[(int)a] = Decode(v, out var fault);
            if (fault != null) faults.Add((a, $"{v.ToString(CultureInfo.InvariantCulture)} {fault}"));
        }
        while (true)
        {
            var now = Actions.Select(a => stored[(int)a] ?? Default(a)).ToArray();
            var clash = FirstClash(now, stored);
            if (clash == null) return (now, faults);
            var (loser, other, what) = clash.Value;
            stored[(int)loser] = null;
            faults.Add((loser, $"{Encode(now[(int)loser]).ToString(CultureInfo.InvariantCulture)} gives {what}, which {other} holds"));
        }
    }

    // The first action (a changed one: a default never gives way) whose key or button another action also holds.
    static (GameAction loser, GameAction other, string what)? FirstClash(Binding[] now, Binding[] stored)
    {
        for (int i = Actions.Count - 1; i >= 0; i--)
        {
            if (stored[i] == null) continue;
            for (int j = 0; j < Actions.Count; j++)
            {
                if (j == i) continue;
                foreach (var k in now[i].Keys)
                    if (now[j].Holds(k)) return (Actions[i], Actions[j], Describe(k, english: true));
                if (now[i].Pad != PadButton.None && now[i].Pad == now[j].Pad) return (Actions[i], Actions[j], "pad " + now[i].Pad);
            }
        }
        return null;
    }

    /// <summary>
    /// Says in one line each entry of the save that cannot be used (the file, the entry, the fault), keeps the save
    /// as it was aside and drops those entries, as the save's other faults are treated; the rest of the save stays.
    /// </summary>
    public static void Repair(FilePreferenceStore store)
    {
        var (_, faults) = Read(store);
        if (faults.Count == 0) return;
        store.Discard(faults.Select(f => (SaveKey(f.action), f.fault + "; " + f.action + " keeps its default keys")).ToArray());
    }

    sealed class State
    {
        /// <summary>The save's entries the bindings were read from (<see cref="Absent"/> for none).</summary>
        public readonly int[] raw = new int[SaveKeys.Length];
        public Binding[] bindings;
        /// <summary>While the controls page waits for a key, no action answers.</summary>
        public bool capturing;
        public int fullscreenAsked;
    }

    static State S => Engine.Shared<State>();

    // A negative entry is no binding, so this stands for "not in the save" without a second look-up.
    const int Absent = int.MinValue;

    /// <summary>Every action's binding now, read again only when the save's entries change; asked every step, so it makes no garbage.</summary>
    public static IReadOnlyList<Binding> All
    {
        get
        {
            var s = S;
            var prefs = Engine.Required.Prefs;
            bool changed = s.bindings == null;
            for (int i = 0; i < SaveKeys.Length; i++)
            {
                int v = prefs.GetInt(SaveKeys[i], Absent);
                if (v != s.raw[i]) { s.raw[i] = v; changed = true; }
            }
            if (changed) s.bindings = Read(prefs).bindings;
            return s.bindings;
        }
    }

    public static Binding Of(GameAction a) => All[(int)a];

    public static bool Capturing { get => S.capturing; set => S.capturing = value; }

    /// <summary>Whether the action's key or pad button went down in this step (never while the page waits for a key).</summary>
    public static bool Pressed(GameAction a)
    {
        var s = S;
        if (s.capturing) return false;
        var all = All;
        var b = all[(int)a];
        bool ctrl = Input.ControlHeld;
        for (int i = 0; i < b.Keys.Count; i++)
        {
            var k = b.Keys[i];
            if (!Input.GetKeyDown(k.Key)) continue;
            // Ctrl+Z is not also Z's: a plain key answers with Ctrl held only where no action has Ctrl with it.
            if (k.Ctrl ? ctrl : !ctrl || !all.Any(o => o.Holds(k with { Ctrl = true }))) return true;
        }
        if (b.Pad != PadButton.None && Input.GetPadButtonDown(b.Pad)) return true;
        // The stick always steers, whatever the D-pad does.
        return a switch
        {
            GameAction.Left => Input.GetPadButtonDown(PadButton.StickLeft),
            GameAction.Right => Input.GetPadButtonDown(PadButton.StickRight),
            _ => false,
        };
    }

    /// <summary>
    /// Gives the action a new key (replacing its keys) or pad button; refused where another action holds it,
    /// which is returned. Saved at once.
    /// </summary>
    public static GameAction? Bind(GameAction a, KeyChord? key, PadButton pad = PadButton.None)
    {
        var all = All;
        var b = all[(int)a];
        foreach (var o in Actions)
        {
            if (o == a) continue;
            if (key is { } k && all[(int)o].Holds(k)) return o;
            if (pad != PadButton.None && all[(int)o].Pad == pad) return o;
        }
        var next = new Binding(key is { } nk ? new[] { nk } : b.Keys, pad != PadButton.None ? pad : b.Pad);
        if (next.Same(Default(a))) PlayerPrefs.DeleteKey(SaveKey(a));
        else PlayerPrefs.SetInt(SaveKey(a), Encode(next));
        return null;
    }

    /// <summary>Every action back to its default keys and button: the entries leave the save.</summary>
    public static void RestoreDefaults()
    {
        foreach (var a in Actions) PlayerPrefs.DeleteKey(SaveKey(a));
    }

    /// <summary>The fullscreen action asks the window, which takes the request once it has stepped.</summary>
    public static void AskFullscreen() => S.fullscreenAsked++;

    public static bool TakeFullscreen()
    {
        var s = S;
        if (s.fullscreenAsked == 0) return false;
        s.fullscreenAsked = 0;
        return true;
    }

    /// <summary>The action's name as the player reads it.</summary>
    public static string Name(GameAction a) => Texts.Get("action." + a.ToString().ToLowerInvariant());

    /// <summary>A key as printed on it, in the language shown: "H", "F11", "Space", "Ctrl+Z".</summary>
    public static string Describe(KeyChord k) => Describe(k, english: false);

    static string Describe(KeyChord k, bool english)
    {
        string Get(string key) => english ? Texts.Get(Texts.English, key) : Texts.Get(key);
        string Format(string key, string arg) => string.Format(CultureInfo.InvariantCulture, Get(key), arg);
        var key = k.Key;
        string name = key switch
        {
            >= Key.A and <= Key.Z => key.ToString(),
            >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
            >= Key.F1 and <= Key.F12 => key.ToString(),
            >= Key.Keypad0 and <= Key.Keypad9 => Format("key.keypad", ((char)('0' + (key - Key.Keypad0))).ToString()),
            Key.Minus => "-", Key.Equals => "=", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\",
            Key.Semicolon => ";", Key.Apostrophe => "'", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Grave => "`",
            _ => Get("key." + key),
        };
        return k.Ctrl ? Format("key.ctrl", name) : name;
    }

    /// <summary>A pad button as the player reads it: "A", "Start", "D-pad Left".</summary>
    public static string Describe(PadButton b) => b switch
    {
        PadButton.None => Texts.Get("pad.none"),
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y => b.ToString(),
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DPadLeft or PadButton.DPadRight or PadButton.DPadUp or PadButton.DPadDown =>
            Texts.Format("pad.dpad", Texts.Get("key." + b.ToString()["DPad".Length..])),
        _ => Texts.Get("pad." + b),
    };

    /// <summary>The action's keys, as listed on the controls page: "Space / Enter".</summary>
    public static string KeysText(GameAction a) => string.Join(" / ", Of(a).Keys.Select(Describe));

    /// <summary>The action's first key, for a prompt that names one.</summary>
    public static string KeyText(GameAction a) => Describe(Of(a).Keys[0]);
}

/// <summary>The key of an action under its control on the game screen ("H" under the hint), as the player bound it.</summary>
public sealed class KeyCap : Component
{
    public GameAction action;

    protected internal override void Start() => Show();

    public void Show()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = Controls.KeyText(action);
    }

    /// <summary>Every cap on screen again: the keys, or the language they are named in, may have changed.</summary>
    public static void ShowAll(Engine world)
    {
        foreach (var cap in world.FindAll<KeyCap>()) cap.Show();
    }
}
