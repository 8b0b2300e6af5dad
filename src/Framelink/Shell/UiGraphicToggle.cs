using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>A two-state toggle drawn as a knob on a track; it keeps no state beyond its last look.</summary>
public sealed class UiGraphicToggle : Component
{
    public const double Duration = 0.3;

    public Image knob = null!;
    public Image background = null!;
    /// <summary>Anchored X of the knob: [0] off, [1] on.</summary>
    public float[] xPosesKnob = [0, 0];
    /// <summary>Side of the (square) knob: [0] off, [1] on.</summary>
    public float[] sizeKnob = [0, 0];
    /// <summary>Colours when on: [0] track, [1] knob.</summary>
    public Color[] activeColors = [Color.White, Color.White];
    /// <summary>Colours when off: [0] track, [1] knob.</summary>
    public Color[] inactiveColors = [Color.White, Color.White];

    /// <summary>Animates into the on or off look over 0.3 s.</summary>
    public void setOn(bool on)
    {
        int i = on ? 1 : 0;
        var colours = on ? activeColors : inactiveColors;
        knob.Rect.MoveAnchoredX(xPosesKnob[i], Duration);
        knob.ColorTo(colours[1], Duration);
        knob.Rect.SizeTo(new Vector2(sizeKnob[i], sizeKnob[i]), Duration);
        background.ColorTo(colours[0], Duration);
    }
}
