using System.Collections;
using System.Numerics;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The first-time tutorial of level 1: a marker over the column of the next drop, a swinging hand and a
/// drag hint. While it runs the placement input accepts drops only in the marked column and reports each one
/// through <see cref="done"/>.
/// </summary>
public class FTUE : Component
{
    public GameObject FtueCanvas;
    public SpriteRenderer Circle;
    public TextMesh CircleText;
    public Image Hand;
    public List<int> Column = new();
    public bool done;
    public Transform servePostion;
    public int Count;
    public GameObject DragToMoveCanvas;
    bool NotMoving;

    const float MarkerMoveTime = 0.3f;
    const float PulseTime = 0.3f;
    const float HandMoveTime = 1f;

    public static bool FtueDone
    {
        get => PlayerPrefs.GetInt("FtueDone", 0) == 1;
        set => PlayerPrefs.SetInt("FtueDone", value ? 1 : 0);
    }

    /// <summary>The marker's object: the circle's parent.</summary>
    public GameObject Marker => Circle != null && Circle.transform.parent != null ? Circle.transform.parent.gameObject : null;

    public bool IsMarkerAtRest => NotMoving;

    protected internal override void Start()
    {
        GameManager.Instance.ftue = this;
        // Content with fewer than three steps has no tutorial to run.
        if (GameManager.selectedIndex == 1 && Column.Count >= 3)
        {
            Marker?.SetActive(true);
            FtueDone = false;
            FtueCanvas?.SetActive(true);
            StartCoroutine(HighlightCircle());
            StartCoroutine(FtueCR());
            StartCoroutine(HighlightHand());
        }
        else
        {
            FtueDone = true;
            FtueCanvas?.SetActive(false);
            Marker?.SetActive(false);
        }
    }

    protected internal override void Update()
    {
        if (FtueDone || DragToMoveCanvas == null) return;
        var player = GameManager.Instance != null ? GameManager.Instance._GearPlayer : null;
        bool touching = Alive(player) && player.clickStarted;
        DragToMoveCanvas.SetActive(!touching);
    }

    /// <summary>The column in which the next drop must land.</summary>
    public int GetCurrentColumn() => Count >= 0 && Count < Column.Count ? Column[Count] : -1;

    /// <summary>Where the marker stands for step i: over the step's column, at the serve point's height and depth.</summary>
    public Vector3 GetPosition(int i)
    {
        var cell = GameManager.Instance.gridNodes.FirstOrDefault(n => (int)n.gridPos.X == Column[i]);
        var x = cell != null ? cell.transform.position.X : servePostion.position.X;
        return new Vector3(x, servePostion.position.Y, servePostion.position.Z);
    }

    void MoveMarker()
    {
        NotMoving = false;
        var marker = Marker;
        if (marker == null) { NotMoving = true; return; }
        marker.transform.TweenMove(GetPosition(Count), MarkerMoveTime).OnComplete(() => NotMoving = true);
    }

    IEnumerator FtueCR()
    {
        yield return new WaitForEndOfFrame();
        MoveMarker();
        yield return new WaitUntil(() => done);
        for (int step = 0; step < 2; step++)
        {
            done = false;
            Count++;
            MoveMarker();
            yield return new WaitUntil(() => done);
        }
        Count++;
        Marker?.SetActive(false);
        done = false;
        FtueDone = true;
        FtueCanvas?.SetActive(false);
    }

    IEnumerator HighlightCircle()
    {
        while (true)
        {
            yield return new WaitUntil(() => NotMoving);
            Circle.TweenFade(0f, PulseTime);
            CircleText.TweenFade(0f, PulseTime);
            yield return new WaitForSeconds(PulseTime);
            CircleText.TweenFade(1f, PulseTime);
            Circle.TweenFade(1f, PulseTime);
            yield return new WaitForSeconds(PulseTime);
        }
    }

    IEnumerator HighlightHand()
    {
        while (true)
        {
            Hand.transform.TweenLocalMoveX(-140f, HandMoveTime).SetEase(Ease.InOutCubic);
            yield return new WaitForSeconds(HandMoveTime + 0.1f);
            Hand.transform.TweenLocalMoveX(200f, HandMoveTime).SetEase(Ease.InOutCubic);
            yield return new WaitForSeconds(HandMoveTime + 0.1f);
        }
    }
}
