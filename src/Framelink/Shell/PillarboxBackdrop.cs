using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>
/// Beside the portrait column of a wide window: a backdrop a little darker than the app's
/// background, except while the camera screen is shown, whose picture fills the whole window.
/// </summary>
public sealed class PillarboxBackdrop : Component
{
    /// <summary>Portrait proportions of the layout, width over height.</summary>
    public const float ColumnAspect = 9f / 16f;

    public static readonly Color Shade = Color.FromHex("#E4E6EE");

    public Canvas canvas = null!;
    public Node? cameraPanel;

    protected override void OnUpdate()
    {
        cameraPanel ??= Scene.Find("cameraPanel");
        canvas.Backdrop = cameraPanel is { ActiveInHierarchy: true } ? null : Shade;
    }
}
