using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>
/// The cards a level may open with, before play: the moment a chapter is finished (the next chapter's room shows
/// behind it), then the card that explains what the level brings for the first time. Each is shown once; the save
/// remembers it. The board waits while a card is up.
/// </summary>
public sealed class StartCard : Component
{
    public const string TemplateName = "StartCard";
    /// <summary>The highest chapter whose opening was shown (0-based; the first chapter has none).</summary>
    public const string ChapterShownKey = "ChapterShown";
    public const string SeenPrefix = "IntroSeen_";

    public enum Kind { ChapterComplete, Intro }

    /// <summary>One card to show: what it says, its icon, and for a chapter the room that comes next.</summary>
    public sealed record Card(Kind Kind, string Title, string Text, string Icon, Theme Theme, string Key, int Value)
    {
        /// <summary>The name of the chapter just finished.</summary>
        public string Done { get; init; }
    }

    public Image bgr;
    public RectTransform insideBgr;
    public Text titleText, subtitleText, bodyText, buttonText;
    /// <summary>The intro's icon; a colour's icon is made for it from the colour table.</summary>
    public Image icon;
    public Sprite anyColourSprite, boardSprite, stoneSprite;
    /// <summary>The chapter's room in small: its backdrop and its table.</summary>
    public Image backdropSwatch, tableSwatch;
    /// <summary>Characters a line of the text holds before it breaks.</summary>
    public int lineLength = 32;

    readonly Queue<Card> queue = new();
    GearPlayer pausedPlayer;
    bool playerWasOn, closing;

    public Card Showing { get; private set; }

    /// <summary>How many cards were shown in this world (tests and the scripted player read it).</summary>
    public static int ShownCount { get => Engine.Shared<Counter>().Shown; private set => Engine.Shared<Counter>().Shown = value; }
    sealed class Counter { public int Shown; }

    /// <summary>The cards due when a level starts, in the order they show; none on the daily level.</summary>
    public static List<Card> Due(IPreferenceStore prefs, JourneyContent journey, int level, GameManager.LevelConf conf, GlobalConfig config)
    {
        var due = new List<Card>();
        if (journey == null) return due;
        int chapter = journey.ChapterIndex(level);
        if (journey.Chapters.Count > 0 && chapter > 0 && journey.LevelsOf(chapter).first == level
            && Progress.IsWon(prefs, level - 1) && prefs.GetInt(ChapterShownKey, 0) < chapter)
        {
            var done = journey.ChapterAt(chapter - 1);
            due.Add(new Card(Kind.ChapterComplete, Texts.Format("card.chapterDone", chapter), Texts.Format("card.next", journey.Title(chapter)),
                null, journey.ChapterAt(chapter).Theme, ChapterShownKey, chapter) { Done = Texts.GetOr("chapter." + done.Name, done.Name) });
        }
        foreach (var c in journey.Intros)
        {
            bool here = c.Level == level || (c.Introduces != null && c.Introduces == conf.Introduces);
            if (here && prefs.GetInt(SeenPrefix + c.Id, 0) != 1)
                due.Add(new Card(Kind.Intro, Texts.GetOr("intro." + c.Id + ".title", c.Title), Texts.GetOr("intro." + c.Id + ".text", c.Text), c.Icon, null, SeenPrefix + c.Id, 1));
        }
        return due;
    }

    /// <summary>
    /// Marks every card of the journey as seen: for players that know the game already (the simulator, the scripted
    /// player, benchmarks), whose drops must not wait on a card.
    /// </summary>
    public static void MarkAllSeen(IPreferenceStore prefs, JourneyContent journey)
    {
        if (journey == null) return;
        foreach (var c in journey.Intros) prefs.SetInt(SeenPrefix + c.Id, 1);
        prefs.SetInt(ChapterShownKey, int.MaxValue);
    }

    /// <summary>Opens the first of the cards, if any; the next follows when it is answered.</summary>
    public static StartCard Show(IEnumerable<Card> cards)
    {
        var list = cards.ToList();
        if (list.Count == 0) return null;
        var template = Resources.Load(TemplateName);
        if (template == null) return null;
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        var card = go.GetComponent<StartCard>();
        foreach (var c in list) card.queue.Enqueue(c);
        card.Open();
        return card;
    }

    void Open()
    {
        World.Clock.Hold(this);
        var gm = GameManager.Instance;
        if (Alive(gm) && Alive(gm._GearPlayer))
        {
            pausedPlayer = gm._GearPlayer;
            playerWasOn = pausedPlayer.canPlay;
            pausedPlayer.canPlay = false;
        }
        Next();
        if (bgr != null)
        {
            var c = bgr.color;
            bgr.color = c.WithAlpha(0f);
            bgr.TweenFade(c.a, 0.2f).SetUpdate(true);
        }
    }

    void Next()
    {
        Showing = queue.Dequeue();
        ShownCount++;
        // Remembered as soon as it shows: a card the player closed the game on is not shown again.
        var prefs = World.Prefs;
        prefs.SetInt(Showing.Key, Math.Max(prefs.GetInt(Showing.Key, 0), Showing.Value));
        Fill(Showing);
        if (insideBgr != null)
        {
            insideBgr.transform.localScale = System.Numerics.Vector3.Zero;
            insideBgr.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    void Fill(Card c)
    {
        bool chapter = c.Kind == Kind.ChapterComplete;
        if (titleText != null) titleText.text = c.Title;
        if (subtitleText != null) { subtitleText.gameObject.SetActive(chapter); subtitleText.text = chapter ? c.Done : ""; }
        // A label that wraps breaks the text where its box needs it; the count of characters is for one that does not.
        if (bodyText != null) bodyText.text = bodyText.wrap ? c.Text : Wrap(c.Text, lineLength);
        if (buttonText != null) buttonText.text = Texts.Get(chapter ? "card.continue" : "card.play");
        if (backdropSwatch != null)
        {
            backdropSwatch.gameObject.SetActive(chapter);
            if (chapter) backdropSwatch.color = c.Theme.BackdropTop;
        }
        if (tableSwatch != null)
        {
            tableSwatch.gameObject.SetActive(chapter);
            if (chapter) tableSwatch.color = c.Theme.Table;
        }
        if (icon != null)
        {
            icon.gameObject.SetActive(!chapter);
            if (!chapter) icon.sprite = IconSprite(c.Icon);
        }
    }

    Sprite IconSprite(string name)
    {
        if (IntroIcons.TryColour(name, out int id))
        {
            var colours = GameManager.Instance?.config?.colors;
            if (colours != null && id >= 0 && id < colours.Count) return colours[id];
        }
        return name switch { IntroIcons.Board => boardSprite, IntroIcons.Stone => stoneSprite, _ => anyColourSprite };
    }

    /// <summary>The card's button: the next card, or play.</summary>
    public void OnContinueClick()
    {
        if (closing) return;
        if (queue.Count > 0) { Next(); return; }
        closing = true;
        if (insideBgr == null) { GameObject.Destroy(gameObject); return; }
        insideBgr.transform.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => GameObject.Destroy(gameObject));
    }

    protected internal override void OnDestroy()
    {
        World.Clock.Release(this);
        if (Alive(pausedPlayer) && !GameManager.GameFinished) pausedPlayer.canPlay = playerWasOn;
    }

    static string WrapWide(string text, int length)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        int width = 0;
        foreach (var ch in text)
        {
            int w = ch >= '\u2e80' ? 2 : 1;
            // Closing punctuation stays on the line it ends.
            bool closing = ch is '，' or '。' or '！' or '？' or '：' or '、';
            if (width + w > length && line.Length > 0 && !closing) { lines.Add(line.ToString()); line.Clear(); width = 0; }
            line.Append(ch);
            width += w;
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    /// <summary>Breaks a sentence into lines of at most so many characters, at spaces (Chinese at any character).</summary>
    public static string Wrap(string text, int length)
    {
        if (string.IsNullOrEmpty(text) || length <= 0) return text ?? "";
        // Chinese has no spaces between words and each character is about two Latin letters wide: break anywhere, by width.
        if (text.Any(ch => ch >= '\u2e80')) return WrapWide(text, length);
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > length) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}
