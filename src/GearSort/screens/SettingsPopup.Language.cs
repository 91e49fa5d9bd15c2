using GearSort.Platform;

namespace GearSort;

public partial class SettingsPopup
{
    /// <summary>The language control's caption: the language's own name for itself.</summary>
    public Text languageText;

    void ShowLanguage()
    {
        if (languageText != null) languageText.text = Texts.Get("language.name");
    }

    /// <summary>The next language, round to the first; every label on screen changes at once.</summary>
    public void onLanguageClick()
    {
        Texts.Choose((Texts.Current + 1) % Texts.Codes.Count);
        ShowChoices();
        // The band's title is put together from the level's number, so it is written again in the new language.
        var gm = GameManager.Instance;
        if (Alive(gm)) gm.ShowLevelTitle();
    }
}
