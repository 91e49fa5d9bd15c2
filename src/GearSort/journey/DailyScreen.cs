/*
 * Shows the player's daily-level record and starts today's level. Show builds the screen from its
 * template and calls ShowClass, which has Fill read the preference store through DailyProgress and
 * then pops the panel up. Fill also keeps the date in Today, and OnPlayClick plays that date.
 * hideClass shrinks the panel and destroys the object, and from then on the closing flag makes
 * both clicks do nothing.
 */
using System.Globalization;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>
/// The daily level's screen, reached from the journey: today's date, the streak, a calendar of the last 30 days with
/// each day's best result, and the choice to play today's level.
/// </summary>
public sealed class DailyScreen : Component
{
    public const string TemplateName = "DailyScreen";

    public Image bgr;
    public RectTransform insideBgr;
    public Text dateText, streakText, rewardText, playText;
    /// <summary>The calendar's cells, oldest day first; each a day's number, its background and its stars.</summary>
    public List<CalendarCell> cells = new();
    public Color wonColor = new(0.55f, 0.82f, 0.6f), missedColor = new(0.93f, 0.9f, 0.86f), todayColor = new(1f, 0.84f, 0.55f);

    bool closing;

    /// <summary>One day of the calendar.</summary>
    public sealed class CalendarCell
    {
        public Image background;
        public Text dayText;
        public Image[] stars = Array.Empty<Image>();
        public GameObject todayRing;
        public Sprite starOn, starOff;
        public DateOnly Day;
        public int Stars;
    }

    public DateOnly Today { get; private set; }
    public int Streak { get; private set; }

    /// <summary>Opens the screen over whatever screen is uppermost (the journey, or a result under it).</summary>
    public static void Show()
    {
        // One instance at a time: a second call while the screen exists does nothing.
        if (Engine.Required.Find<DailyScreen>() != null) return;
        var template = Resources.Load(TemplateName);
        if (template == null) return;
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        var canvas = go.GetComponent<Canvas>();
        var journey = Engine.Required.Find<LevelSelector>();
        var under = journey != null ? journey.GetComponent<Canvas>() : null;
        // Puts this canvas at least 5 above the journey's, but never lowers it: with the journey
        // at 10, a template at 3 goes to 15 and one at 20 stays.
        if (canvas != null && under != null) canvas.sortingOrder = Math.Max(canvas.sortingOrder, under.sortingOrder + 5);
        go.GetComponent<DailyScreen>().ShowClass();
    }

    public void ShowClass()
    {
        Fill(World.Prefs, DailyLevel.Today);
        if (insideBgr != null)
        {
            insideBgr.transform.localScale = System.Numerics.Vector3.Zero;
            insideBgr.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    public void Fill(IPreferenceStore prefs, DateOnly today)
    {
        Today = today;
        Streak = DailyProgress.Streak(prefs, today);
        if (dateText != null) dateText.text = Texts.Date(today, longForm: true);
        if (streakText != null) streakText.text = Texts.Count("daily.streak", Streak);
        int best = DailyProgress.Best(prefs, today);
        int reward = JourneyContent.Current.DailyReward;
        // A day already won shows its stars even when a reward is set, since only the first win
        // pays; with no win and a reward of 0 the line is blank.
        if (rewardText != null) rewardText.text = best > 0 ? Texts.Count("daily.won", best) : reward > 0 ? Texts.Format("daily.reward", reward) : "";
        if (playText != null) playText.text = Texts.Get(best > 0 ? "daily.again" : "daily.play");
        var days = DailyProgress.Calendar(prefs, today);
        // Cells pair with days by index, so cell 0 is 29 days ago and cell 29 is today. With fewer
        // cells the newest days drop out; cells past the thirtieth are left untouched.
        for (int i = 0; i < cells.Count && i < days.Count; i++)
        {
            var c = cells[i];
            var (day, stars) = days[i];
            c.Day = day; c.Stars = stars;
            if (c.dayText != null) c.dayText.text = day.Day.ToString(CultureInfo.InvariantCulture);
            // A win outranks today: once today is won its cell takes wonColor, and only the ring
            // still marks it.
            if (c.background != null) c.background.color = stars > 0 ? wonColor : day == today ? todayColor : missedColor;
            if (c.todayRing != null) c.todayRing.SetActive(day == today);
            for (int s = 0; s < c.stars.Length; s++)
            {
                if (c.stars[s] == null) continue;
                c.stars[s].gameObject.SetActive(stars > 0);
                // With 2 stars won, images 0 and 1 are lit and image 2 is unlit.
                c.stars[s].sprite = s < stars ? c.starOn : c.starOff;
            }
        }
    }

    /// <summary>Plays today's level; the journey stays where it is.</summary>
    public void OnPlayClick()
    {
        if (closing || SceneTransition.Busy) return;
        // Set before the reload, from the date on display, so a screen left open past midnight
        // still plays the day it shows.
        DailyLevel.Playing = Today;
        SceneTransition.Reload(0f);
    }

    public void hideClass()
    {
        if (closing) return;
        closing = true;
        if (insideBgr == null) { GameObject.Destroy(gameObject); return; }
        insideBgr.transform.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => GameObject.Destroy(gameObject));
    }
}
