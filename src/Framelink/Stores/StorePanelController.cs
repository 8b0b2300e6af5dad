using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Stores;

/// <summary>The store page: photo, name, description, address, phones and tags of the store shown; its button opens the store's collections.</summary>
public sealed class StorePanelController : Component
{
    public Image image = null!;
    public Label name = null!;
    public Label description = null!;
    public Label address = null!;
    public Label number = null!;
    public Label tagline = null!;
    public string id = "";
    public UiController? uic;

    /// <summary>The photo area's colour while the store has no photo to show.</summary>
    public Platform.Graphics.Color noPhotoColor = Platform.Graphics.Color.FromHex("#E7E8FF");

    /// <summary>Shows <paramref name="photo"/>, or a neutral area when there is none (never the previous store's).</summary>
    public void SetPhoto(Platform.Graphics.Texture? photo)
    {
        image.Sprite = photo;
        image.Color = photo is null ? noPhotoColor : Platform.Graphics.Color.White;
        image.Uv = photo is null ? new(0, 0, 1, 1) : Cover(photo.Width / (float)photo.Height, image.Rect.Size.X / MathF.Max(1, image.Rect.Size.Y));
    }

    /// <summary>The part of a picture of aspect <paramref name="picture"/> that fills an area of aspect <paramref name="area"/>, centred: the header is filled, not stretched.</summary>
    public static Platform.Graphics.RectF Cover(float picture, float area)
    {
        if (picture > area)
        {
            float w = area / picture;
            return new((1 - w) / 2, 0, w, 1);
        }
        float h = picture / area;
        return new(0, (1 - h) / 2, 1, h);
    }

    /// <summary>Gives the description the height of its text, so the details below it follow.</summary>
    public void FitDescription()
    {
        // Laid out first, so the text is measured at the width it will have.
        description.Node.Parent?.GetComponent<StackLayout>()?.Layout();
        description.Rect.SizeDelta = description.Rect.SizeDelta with { Y = MathF.Max(description.FontSize * 1.5f, description.PreferredHeight) };
    }

    public void OpenCollections()
    {
        uic ??= Scene.FindComponent<UiController>();
        uic?.LoadStoreCollections(id);
    }
}
