using System.Collections;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The overlay that covers every scene change. It stops the game, fades to the backdrop's colour (never a white
/// flash), swaps the scene, restarts game time and fades away over the new scene. The overlay itself survives the swap.
/// </summary>
public class SceneTransition : Component
{
    public const string TemplateName = "SceneTransition";

    public Image image;
    float tweenDuration = 0.5f;

    /// <summary>True while this overlay runs a scene change.</summary>
    public bool IsLoading { get; private set; }

    public float TweenDuration => tweenDuration;

    protected internal override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    /// <summary>Changes to the named scene after delay seconds of real time.</summary>
    public static void Load(string scene, float delay)
    {
        // A second request while a change is under way would swap the scene twice.
        if (Busy) return;
        Tweens.KillAll();
        Time.timeScale = 0f;
        var overlay = create();
        if (overlay == null)
        {
            // Without the overlay's template the change still has to happen.
            Time.timeScale = CurrentGame.PlayTimeScale;
            SceneManager.LoadSceneAsync(scene);
            return;
        }
        overlay.StartLoad(scene, delay);
    }

    /// <summary>Reloads the active scene; the scene reads the stored level again when it starts.</summary>
    public static void Reload(float delay) => Load(SceneManager.GetActiveScene().name, delay);

    /// <summary>Shows an overlay and fades it away at once.</summary>
    public static void hide()
    {
        var overlay = create();
        if (overlay != null) overlay.hideClass(null);
    }

    /// <summary>Whether an overlay is changing the scene right now.</summary>
    public static bool Busy => Engine.Required.FindAll<SceneTransition>().Any(t => t.IsLoading);

    static SceneTransition create()
    {
        var prefab = Resources.Load(TemplateName);
        if (prefab == null) return null;
        var go = GameObject.Instantiate(prefab);
        go.name = TemplateName;
        return go.GetComponent<SceneTransition>();
    }

    /// <summary>Runs the change on this overlay, leaving the tweens and the time scale alone.</summary>
    public void loadClass(string sceneName, float delay) => StartLoad(sceneName, delay);

    void StartLoad(string sceneName, float delay)
    {
        IsLoading = true;
        StartCoroutine(LoadSequence(sceneName, delay));
    }

    /// <summary>The colour the change fades through: the scene's backdrop, so the screen dims into the next level instead of flashing.</summary>
    public static Color Veil
    {
        get
        {
            var cam = Camera.main;
            return cam != null ? cam.backgroundColor.WithAlpha(1f) : new Color(0.99f, 0.93f, 0.86f);
        }
    }

    IEnumerator LoadSequence(string sceneName, float delay)
    {
        image.color = Veil.WithAlpha(0f);
        yield return new WaitForSecondsRealtime(delay);
        yield return image.TweenFade(1f, tweenDuration).SetUpdate(true).WaitForCompletion();
        yield return AfterLoad(SceneManager.LoadSceneAsync(sceneName));
    }

    IEnumerator AfterLoad(AsyncOperation op)
    {
        while (!op.isDone) yield return null;
        Time.timeScale = CurrentGame.PlayTimeScale;
        yield return new WaitForEndOfFrame();
        yield return image.TweenFade(0f, tweenDuration).SetUpdate(true).WaitForCompletion();
        IsLoading = false;
        GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// A white overlay over a scene change already asked for, which lifts as a change does once the scene is in:
    /// a replay of an attempt that began with a change starts from here.
    /// </summary>
    public static void Over(AsyncOperation op)
    {
        var overlay = create();
        if (overlay == null) return;
        overlay.IsLoading = true;
        overlay.image.color = Veil;
        overlay.StartCoroutine(overlay.AfterLoad(op));
    }

    /// <summary>Fades the overlay in; action runs once it is white.</summary>
    public void showClass(Action action = null)
    {
        image.color = Veil.WithAlpha(0f);
        image.TweenFade(1f, tweenDuration).SetUpdate(true).OnComplete(() => action?.Invoke());
    }

    /// <summary>Fades the overlay out and destroys it; action runs first.</summary>
    public void hideClass(Action action = null)
    {
        image.TweenFade(0f, tweenDuration).SetUpdate(true).OnComplete(() =>
        {
            action?.Invoke();
            GameObject.Destroy(gameObject);
        });
    }
}
