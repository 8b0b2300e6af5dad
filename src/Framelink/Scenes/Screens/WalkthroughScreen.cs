/*
 * Builds the walkthrough from the Slides table and connects it to a WalkthroughController. The
 * controller is created first so the buttons can capture it, and it gets its slide and dot arrays
 * once the loops have filled them. Both arrays follow the order of Slides, so one index selects a
 * slide and its dot.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>The walkthrough: three slides with their illustrations, the page dots and "Get started".</summary>
public static class WalkthroughScreen
{
    /// <summary>
    /// Art is a function, so an illustration is drawn when Build asks for it, not when this table
    /// is initialised. The texts are passed through uic.T before display.
    /// </summary>
    static readonly (Func<Texture> Art, string Title, string Body)[] Slides =
    [
        (() => Artwork.TargetSlide, "Pictures that come alive", "A target is a picture linked to content: a photo, a GIF, a video or a 3D model."),
        (() => Artwork.ScanSlide, "Scan to bring it alive", "Hold the scan button over a picture and its content appears right on top of it."),
        (() => Artwork.CreateSlide, "Create your own", "Photograph any picture, link it to your content, and share it with friends."),
    ];

    public static WalkthroughNodes Build(Node canvas, UiController uic)
    {
        var root = Full(canvas, "walktrough", Palette.Background);
        uic.walktrough = root;
        root.GetComponent<Image>()!.RaycastTarget = true;
        TextAt(root, "Wordmark", "Framelink", Palette.Heading, Palette.Accent, TopLeft, new Vector2(72, -90), new Vector2(600, 80), bold: true);

        var controller = new WalkthroughController { uic = uic, dotOn = Palette.Accent, dotOff = Palette.Divider };
        var slides = new List<Node>();
        for (int i = 0; i < Slides.Length; i++)
        {
            var (art, title, body) = Slides[i];
            var slide = Full(root, $"Slide{i}");
            Picture(slide, "Illustration", art(), Top, new Vector2(0, -230), new Vector2(936, 666), 48);
            // Fitted after translation, because the width depends on the translated text.
            FitOneLine(TextAt(slide, "Title", uic.T(title), Palette.Title, Palette.Text, Top, new Vector2(0, -960), new Vector2(936, 100), TextAlign.MiddleCenter, bold: true), 936);
            TextAt(slide, "Body", uic.T(body), Palette.Body, Palette.Secondary, Top, new Vector2(0, -1080), new Vector2(860, 170), TextAlign.UpperCenter);
            slides.Add(slide);
        }
        // A clear button with the illustration's position and size. It is added after the slides,
        // so it lies over them and serves whichever one is showing.
        TextButton(root, "NextSlide", "", () => controller.NextSlide(), Top, new Vector2(0, -230), new Vector2(936, 666));

        var dotRow = Box(root, "Dots", Bottom, new Vector2(0, 520), new Vector2(168, 24));
        var dots = new List<Image>();
        for (int i = 0; i < Slides.Length; i++)
        {
            // A for loop has one variable shared by its lambdas; without this copy every dot would
            // call ShowSlide(3).
            int index = i;
            // Three dots at 0, 72 and 144, each 24 wide, end at 168, the row's width. A fourth
            // slide needs a wider row.
            var dot = Box(dotRow, $"Dot{i}", new Vector2(0, 0.5f), new Vector2(i * 72, 0), new Vector2(24, 24), new Vector2(0, 0.5f));
            dots.Add(Fill(dot, Palette.Divider, 12, catchesInput: true));
            Bind(dot, () => controller.ShowSlide(index));
        }

        Primary(root, "OpenLoginPanelClick", uic.T("Get started"), () => controller.OpenLoginPanelClick(), Bottom, new Vector2(0, 180), 936);
        controller.slides = slides.ToArray();
        controller.dots = dots.ToArray();
        // Attached last, when its slides and dots are already set.
        root.AddComponent(controller);
        return new WalkthroughNodes(root, controller);
    }
}
