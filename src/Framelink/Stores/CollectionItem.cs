using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Stores;

/// <summary>One tile of a store's collection list: picture and name; a tap opens the collection's AR list.</summary>
public sealed class CollectionItem : Component
{
    public Image collectionPicture = null!;
    public Label collectionName = null!;
    public string collectionID = "";
    public UiController? uic;

    public void OpenCollectionARlist()
    {
        uic ??= Scene.FindComponent<UiController>();
        uic?.LoadARListCollection(collectionID);
    }

    /// <summary>The tile's button is its own node's; a copy of the template binds it to itself when made.</summary>
    protected override void OnCreate() => Node.GetComponent<Button>()?.OnClick.Add(OpenCollectionARlist);
}
