using System.Collections;
using GearSort.Platform;

namespace GearSort;

/// <summary>One goal widget: the colour's icon, the plates still missing, and a mark once done.</summary>
public class Goal : Component
{
    public Text amountText;
    public int initialAmount;
    public int ColorID;
    public Image image;
    public bool isFinished;
    public GameObject mark;
    public Image colorful;

    public void Init(int colorID, int amount)
    {
        initialAmount = amount;
        ColorID = colorID;
        if (amountText != null) amountText.text = amount.ToString();
        // The any-colour goal keeps the template's own icon.
        if (colorID != -1 && image != null) image.sprite = GameManager.Instance.config.colors[colorID];
    }

    /// <summary>Shows progress; amount is how many plates were counted for this goal so far.</summary>
    public void ChangeTextByAmount(int amount)
    {
        StartCoroutine(Pulse());
        if (amount != initialAmount)
        {
            if (amountText != null) amountText.text = (initialAmount - amount).ToString();
        }
        else
        {
            if (amountText != null) amountText.gameObject.SetActive(false);
            if (mark != null) mark.SetActive(true);
            isFinished = true;
        }
    }

    /// <summary>Shows the goal as it stands after so many counted plates, without the pulse (a drop undone).</summary>
    public void ShowCounted(int amount)
    {
        isFinished = amount >= initialAmount;
        if (amountText != null)
        {
            amountText.gameObject.SetActive(!isFinished);
            amountText.text = (initialAmount - Math.Min(amount, initialAmount)).ToString();
        }
        if (mark != null) mark.SetActive(isFinished);
    }

    IEnumerator Pulse()
    {
        if (image == null) yield break;
        image.transform.TweenScale(1.2f, 0.2f);
        yield return new WaitForSeconds(0.2f);
        image.transform.TweenScale(1f, 0.2f);
    }
}
