using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>Shows the similarity chip once it has a text and the recognized picture once it has a sprite.</summary>
public sealed class CameraChrome : Component
{
    public Label? similarity;
    public Node? chip;
    public Image? picture;

    protected override void OnUpdate()
    {
        if (chip is not null && similarity is not null) chip.SetActive(similarity.Text.Length > 0);
        if (picture is not null) picture.Color = picture.Sprite is null ? Color.Clear : Color.White;
    }
}
