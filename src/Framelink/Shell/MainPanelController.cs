using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>
/// The main panel's tab bar over its paged lists: when a page becomes current (by swipe or a
/// tab button) the marker slides under its label, the labels trade colour, scale and height, and
/// the outline closes and opens again around the new label; a target page (0 to 3) reloads. It
/// keeps no state of its own: the selected tab is the scroll-snap control's current page.
/// </summary>
public sealed class MainPanelController : Component
{
    public const float OutlineWidthPerCharacter = 18.4f;
    public const double TabDuration = 1, OutlineDuration = 0.5, OutlineReopenDelay = 0.52;

    public RectTransform navBar = null!;
    public Image navOutline = null!;
    public float[] navBarSelectedXPoses = [];
    public Color unselectedColor = Color.Black;
    public Label[] tabsText = [];
    public ScrollSnap scrollSnap = null!;
    public float navBarTextScaleMin = 1;
    /// <summary>Anchored Y of a label: [0] selected, [1] unselected.</summary>
    public float[] navBarTextYPoses = [0, 0];
    public UiController uic = null!;

    /// <summary>The outline around a tab label: its number of characters times 18.4.</summary>
    public float OutlineWidth(int page) => tabsText[page].Text.Length * OutlineWidthPerCharacter;

    protected override void OnCreate() => scrollSnap.OnPageChanged.Add(SelectTab);

    /// <summary>The panel became visible: reload its target page and open the outline around its label.</summary>
    protected override void OnEnable()
    {
        int page = scrollSnap.CurrentPage;
        if (IsTargetPage(page)) uic.LoadTargetList(page, uic.uiTargetsListMotherParents[page]);
        navOutline.Rect.SizeTo(new Vector2(OutlineWidth(page), navOutline.Rect.Size.Y), OutlineDuration).WithDelay(OutlineReopenDelay);
    }

    /// <summary>The scroll-snap control's page changed: animate the tab bar to it and reload a target page.</summary>
    public void SelectTab()
    {
        int cur = scrollSnap.CurrentPage, prev = scrollSnap.PreviousPage;
        navBar.MoveAnchoredX(navBarSelectedXPoses[cur], TabDuration);
        Restyle(tabsText[cur], new Color(0, 0, 0, 1), 1, navBarTextYPoses[0]);
        if (prev != cur) Restyle(tabsText[prev], unselectedColor, navBarTextScaleMin, navBarTextYPoses[1]);
        float height = navOutline.Rect.Size.Y;
        navOutline.Rect.SizeTo(new Vector2(0, height), OutlineDuration);
        navOutline.Rect.SizeTo(new Vector2(OutlineWidth(cur), height), OutlineDuration).WithDelay(OutlineReopenDelay);
        if (IsTargetPage(cur)) uic.LoadTargetList(cur, uic.uiTargetsListMotherParents[cur]);
    }

    /// <summary>A tab button: go to its page (the page change does the rest).</summary>
    public void SelectTabButton(int tab) => scrollSnap.GoToPage(tab);

    static void Restyle(Label label, Color colour, float scale, float y)
    {
        label.ColorTo(colour, TabDuration);
        label.Node.ScaleTo(scale, TabDuration);
        label.Rect.MoveAnchoredY(y, TabDuration);
    }

    static bool IsTargetPage(int page) => page is >= 0 and <= UiController.LocalPage;
}
