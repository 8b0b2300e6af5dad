using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>
/// The walkthrough's slides and its way to the login panel. One slide shows at a time; a tap on
/// the slide or a dot, or a sideways swipe, changes it, and it moves on by itself every few seconds. "Get started"
/// crosses to the login panel under the overlay's bare fade pair (no action slot, no block).
/// </summary>
public sealed class WalkthroughController : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const double SlideSeconds = 5;

    public UiController uic = null!;
    public Node[] slides = [];
    public Image[] dots = [];
    public Color dotOn = Color.Black, dotOff = Color.Black;

    double shownAt;

    public int Current { get; private set; }

    protected override void OnEnable() => ShowSlide(0);

    protected override void OnUpdate()
    {
        if (Scene.Clock.Time - shownAt >= SlideSeconds) NextSlide();
    }

    public void NextSlide() => ShowSlide((Current + 1) % slides.Length);

    public void PreviousSlide() => ShowSlide((Current + slides.Length - 1) % slides.Length);

    // A sideways swipe anywhere on the walkthrough turns the slide.
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        float dx = eventData.Position.X - eventData.PressPosition.X;
        float dy = eventData.Position.Y - eventData.PressPosition.Y;
        if (MathF.Abs(dx) < 40 || MathF.Abs(dx) < MathF.Abs(dy)) return;
        if (dx < 0) NextSlide(); else PreviousSlide();
    }

    public void ShowSlide(int index)
    {
        Current = index;
        shownAt = Scene.Clock.Time;
        for (int i = 0; i < slides.Length; i++) slides[i].SetActive(i == index);
        for (int i = 0; i < dots.Length; i++) dots[i].ColorTo(i == index ? dotOn : dotOff, 0.25);
    }

    /// <summary>"Get started": under full white, hide the walkthrough and show the login panel.</summary>
    public void OpenLoginPanelClick() => Cross(uic.walktrough, uic.loginPanel);

    /// <summary>The login panel's back control: the same crossing the other way.</summary>
    public void OpenWalkthroughClick() => Cross(uic.loginPanel, uic.walktrough);

    void Cross(Node from, Node to) => uic.FadeOverlayIn(0, () =>
    {
        uic.FadeOverlayOut();
        from.SetActive(false);
        to.SetActive(true);
    });
}
