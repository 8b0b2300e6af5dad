using System.Collections;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Routines;
using Framelink.Platform.Tweens;
using Microsoft.Extensions.Logging;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    /// <summary>
    /// Once, at start: the fixed square frame a gallery picture is fitted into, its left marker
    /// at the capture rectangle's left edge (half the truncated width, by integer division) and
    /// the other three at the same distance from their anchor.
    /// </summary>
    public void LayOutAlignmentFrame()
    {
        if (frameLaidOut || shorRect is null || globalAlignTransformsX.Length < 2 || globalAlignTransformsY.Length < 2) return;
        frameLaidOut = true;
        var x0 = globalAlignTransformsX[0];
        float targetX = shorRect.WorldPosition.X - (int)shorRect.Width / 2;
        // World positions are window pixels; the marker moves in layout units.
        x0.AnchoredX += (targetX - x0.WorldPosition.X) / x0.Scale;
        float h = x0.AnchoredX;
        globalAlignTransformsX[1].AnchoredPosition = new Vector2(-h, 0);
        globalAlignTransformsY[0].AnchoredPosition = new Vector2(0, h);
        globalAlignTransformsY[1].AnchoredPosition = new Vector2(0, -h);
    }

    /// <summary>Each pinch: whether the picture still covers the whole frame, edge by edge.</summary>
    public void OnPinch()
    {
        canTransform = false;
        if (curImageALignTransformsX[0].WorldPosition.X > globalAlignTransformsX[0].WorldPosition.X) return;
        if (curImageALignTransformsX[1].WorldPosition.X < globalAlignTransformsX[1].WorldPosition.X) return;
        if (curImageALignTransformsY[0].WorldPosition.Y > globalAlignTransformsY[0].WorldPosition.Y) return;
        if (curImageALignTransformsY[1].WorldPosition.Y < globalAlignTransformsY[1].WorldPosition.Y) return;
        canTransform = true;
    }

    /// <summary>End of a drag of the picture: one that no longer covers the frame goes back to the middle.</summary>
    public void OnDragEnd()
    {
        // A picture's local origin is its anchored position in the frame.
        if (!canTransform) photo.Rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Takes the fitted gallery picture as the target picture, read from the frame at the end of this frame.</summary>
    public void SavePhoto() => StartRoutine(SavePhotoEnum());

    IEnumerator SavePhotoEnum()
    {
        yield return Wait.EndOfFrame;
        if (fm is not null)
        {
            var picture = fm.BuildTargetTexture();
            // The picture becomes the target's file too: without one the target could not be saved.
            if (fm.WriteSavedTarget(picture) is { } path)
            {
                fm.curTexturePath = path;
                fm.curPreviewPath = path;
                fm.curPreview = picture;
            }
        }
        alignPanel.SetActive(false);
        if (tf is not null) tf.isRecorderActive = false;
    }

    /// <summary>The settings pages turn the back control white; the first page turns it black again.</summary>
    public void changeBackButtonColor() =>
        backButton.ColorTo(vertSnap.CurrentPage != 0 ? Color.White : Color.Black, 0.5);
}
