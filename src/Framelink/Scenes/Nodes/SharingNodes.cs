using Framelink.Platform.Scene;

namespace Framelink.Scenes;

/// <summary>The send panel, the parent of its shared-user rows and the row template.</summary>
public sealed record SharingNodes(Node SendPanel, Node SharedUsersList, Node SharedUserRow);
