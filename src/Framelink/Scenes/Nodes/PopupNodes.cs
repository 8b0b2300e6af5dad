using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>The popups over every screen: the two choice sheets, the loading sheet and the error card with its text.</summary>
public sealed record PopupNodes(Node GalleryChoice, Node ContactChoice, Node Loading, Node ErrorPopup, Label ErrorText);
