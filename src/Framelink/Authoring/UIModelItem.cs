using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Authoring;

/// <summary>One tile of the model list: the model's preview, its id and the address of its archive.</summary>
public sealed class UIModelItem : Component
{
    public Image model_image = null!;
    public string urlToDownload = "";
    public int modelId = -99;

    TargetConstructor? tc;
    UiController? uic;

    /// <summary>Tap: the model becomes the constructor's content choice and the list closes.</summary>
    public void SelectModel()
    {
        tc ??= FindComponent<TargetConstructor>();
        uic ??= FindComponent<UiController>();
        tc?.SelectModel(modelId, urlToDownload, model_image.Sprite);
        uic?.CloseModelPanel();
    }
}
