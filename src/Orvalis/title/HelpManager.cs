using System.Globalization;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The "how to play" panel of the title: opens on its first page, pages forward and back with
/// wrap-around, and shows the page counter and the page's title in the current language.
/// </summary>
public sealed class HelpManager : Component
{
    public const string PAGE_ERROR_LOG = "Errrrrrrrrrr";
    public const string DISPLAY_PAGE_LOG = "ページ{0}を表示する";
    public const string PAGE_CHANGE_LOG = "PageChange :{0} -> {1}";
    public const string PAGE_LABEL_FORMAT = "遊び方({0}/{1})";
    public const string PAGE_LABEL_FORMAT_EN = "How to play({0}/{1})";

    public Button helpButton = null!;
    public Button helpOkButton = null!;
    public Button nextPageButton = null!;
    public Button backPageButton = null!;
    public GameObject helpPanel = null!;
    public HelpPanel[] helpPagePanels = [];
    public Label pageLabel = null!;
    public Label themeLabel = null!;

    /// <summary>The page shown, 0-based.</summary>
    public int currentPage;

    protected override void Start()
    {
        helpButton.OnClick.AddListener(OnHelpButton);
        helpOkButton.OnClick.AddListener(OnClickOK);
        nextPageButton.OnClick.AddListener(() => OnClickArrow(1));
        backPageButton.OnClick.AddListener(() => OnClickArrow(-1));
        helpPanel.SetActive(false);
    }

    public void OnHelpButton()
    {
        AudioManager.Instance.ShotTap();
        OpenHelpPanel();
    }

    public void OpenHelpPanel()
    {
        currentPage = 0;
        DisplayPage(0);
        helpPanel.SetActive(true);
    }

    /// <summary>Back to the first page without showing the panel.</summary>
    public void HelpStart()
    {
        currentPage = 0;
        DisplayPage(0);
    }

    /// <summary>Steps <paramref name="i"/> pages, wrapping round past either end. The page buttons make no sound.</summary>
    public void OnClickArrow(int i)
    {
        var n = helpPagePanels.Length;
        if (n == 0)
        {
            // No page to turn to; the same line a page out of range writes.
            Debug.Log(PAGE_ERROR_LOG);
            return;
        }

        // A true modulo, so that a step of any size lands on a page.
        var next = ((currentPage + i) % n + n) % n;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, PAGE_CHANGE_LOG, currentPage, next));
        currentPage = next;
        DisplayPage(next);
    }

    public void OnClickOK()
    {
        AudioManager.Instance.ShotTap();
        CloseHelpPanel();
    }

    public void CloseHelpPanel() => helpPanel.SetActive(false);

    public void DisplayPage(int page)
    {
        var n = helpPagePanels.Length;
        if (page < 0 || page >= n)
        {
            Debug.Log(PAGE_ERROR_LOG);
            return;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, DISPLAY_PAGE_LOG, page));
        foreach (var panel in helpPagePanels)
        {
            panel.GameObject.SetActive(false);
        }

        var shown = helpPagePanels[page];
        shown.GameObject.SetActive(true);
        var format = GameSetting.IsEnglish ? PAGE_LABEL_FORMAT_EN : PAGE_LABEL_FORMAT;
        pageLabel.Text = string.Format(CultureInfo.InvariantCulture, format, page + 1, n);
        themeLabel.Text = shown.GetLangText();
    }
}
