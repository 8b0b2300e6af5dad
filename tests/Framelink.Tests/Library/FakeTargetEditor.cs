using Framelink.Library;
using Framelink.Platform.Scene;
using Framelink.Shell;

namespace Framelink.Tests.Library;

/// <summary>Stands in for the authoring panel: records what a tile tap hands it, and holds the two switches.</summary>
public sealed class FakeTargetEditor : Component, ITargetEditor
{
    public string targetPath { get; set; } = "";
    public bool Private { get; set; }
    public bool Active { get; set; }
    public bool shared { get; set; }
    public bool local { get; set; }
    public int targetid { get; set; }
    public bool editMode { get; set; }
    public UiGraphicToggle? activeToggle { get; set; }
    public UiGraphicToggle? privateToggle { get; set; }
}
