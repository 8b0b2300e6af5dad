using Framelink.Platform.Native;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Stores;

/// <summary>
/// One link row of the store page. Its address comes from the backend, so it is opened only
/// through the desktop's safe opener: http, https and mailto addresses, nothing else.
/// </summary>
public sealed class UiLinkItem : Component
{
    public Label url = null!;

    public void OpenUrl() => (Node.Scene?.Services.Get<UrlOpener>() ?? new UrlOpener()).Open(url.Text);

    /// <summary>The tile's button is its own node's; a copy of the template binds it to itself when made.</summary>
    protected override void OnCreate() => Node.GetComponent<Button>()?.OnClick.Add(OpenUrl);
}
