using Framelink.Platform.Scene;
using Framelink.Shell;

namespace Framelink.Scenes;

/// <summary>The main panel, its tab bar and the list parent and empty-list placeholder of each page (the last pair on the collections screen).</summary>
public sealed record MainPanelNodes(Node Panel, MainPanelTabs Tabs, Node[] ListParents, Node[] Placeholders);
