namespace Framelink.Authoring;

/// <summary>The four situations the target constructor serves, as its three flags give them.</summary>
public enum ConstructorMode
{
    New,
    LocalEdit,
    UploadedEdit,
    SharedView,
}
