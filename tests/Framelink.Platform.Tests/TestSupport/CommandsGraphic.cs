using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.TestSupport;

/// <summary>A graphic that paints whatever draw commands a test gives it.</summary>
public sealed class CommandsGraphic : Graphic
{
    public Action<DrawList> Paint { get; set; } = _ => { };

    public override void Draw(DrawList list) => Paint(list);

    /// <summary>Adds a canvas root to the scene that paints <paramref name="paint"/> every frame.</summary>
    public static CommandsGraphic AddTo(global::Framelink.Platform.Scene.Scene scene, Action<DrawList> paint)
    {
        var node = scene.CreateNode("test canvas");
        node.AddComponent<Canvas>();
        return node.AddComponent(new CommandsGraphic { Paint = paint });
    }
}
