using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>The empty-list placeholder of a page: a picture and a few lines of text, whose wording lives in the scene.</summary>
public sealed class PlaceHolderGraphics : Component
{
    public Image? image;
    public Label[] texts = [];

    /// <summary>Each of the picture and the texts goes from transparent back to its own colour over <paramref name="duration"/>.</summary>
    public void FadeIn(double duration)
    {
        if (image is not null) FadeFromClear(image, duration);
        foreach (var text in texts) FadeFromClear(text, duration);
    }

    static void FadeFromClear(Graphic graphic, double duration)
    {
        var colour = graphic.Color;
        graphic.Color = colour.WithAlpha(0);
        graphic.ColorTo(colour, duration);
    }
}
