using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Stores;

/// <summary>One tile of the store search: the store's picture; its button (on the picture's node) opens the store's page.</summary>
public sealed class UiStoreItem : Component
{
    public Image target_image = null!;
    public string id = "";
    public UiController? uic;

    public void OpenStorePanel()
    {
        uic ??= Scene.FindComponent<UiController>();
        uic?.LoadStoreInfo(id);
    }

    /// <summary>The tile's button is its own node's; a copy of the template binds it to itself when made.</summary>
    protected override void OnCreate() => Node.GetComponent<Button>()?.OnClick.Add(OpenStorePanel);
}
