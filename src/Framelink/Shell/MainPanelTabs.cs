using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>
/// The main panel's tab bar and its pages: one page shows at a time; choosing a tab slides the
/// marker and the soft outline under its label and recolours the labels.
/// </summary>
public sealed class MainPanelTabs : Component
{
    public const double Duration = 0.35;

    public Label[] tabsText = [];
    public Node[] pages = [];
    public RectTransform navBar = null!;
    public RectTransform navOutline = null!;
    public float[] tabCentres = [];
    public Color selectedColor = Color.Black, unselectedColor = Color.Black;

    public int CurrentPage { get; private set; }

    protected override void OnStart() => Apply(CurrentPage, animate: false);

    public void SelectTabButton(int tab)
    {
        if (tab < 0 || tab >= pages.Length) return;
        CurrentPage = tab;
        Apply(tab, animate: true);
    }

    /// <summary>Width of the outline around a label: the label's text and a margin each side.</summary>
    public static float OutlineWidth(Label label) => label.PreferredWidth + 48;

    void Apply(int tab, bool animate)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == tab);
        float x = tabCentres[tab];
        var outline = new Vector2(OutlineWidth(tabsText[tab]), navOutline.Size.Y);
        if (animate)
        {
            navBar.MoveAnchoredX(x, Duration);
            navOutline.MoveAnchoredX(x, Duration);
            navOutline.SizeTo(outline, Duration);
            for (int i = 0; i < tabsText.Length; i++) tabsText[i].ColorTo(i == tab ? selectedColor : unselectedColor, Duration);
        }
        else
        {
            navBar.AnchoredX = x;
            navOutline.AnchoredX = x;
            navOutline.Size = outline;
            for (int i = 0; i < tabsText.Length; i++) tabsText[i].Color = i == tab ? selectedColor : unselectedColor;
        }
    }
}
