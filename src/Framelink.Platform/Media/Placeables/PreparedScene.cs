using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Media.Placeables;

/// <summary>
/// The scene that can be placed on a surface, as a node template: a round-cornered stage, a few
/// props, a robot idling in the middle and a point light above it on a node named "light". About
/// two units across, standing on its node's origin.
/// </summary>
public static class PreparedScene
{
    public static Node Create()
    {
        var root = new Node("testScene");
        Prop(root, "stage", new Vector3(2f, 0.08f, 2f), Color.FromHex("#E7E8FF"), new Vector3(0, 0.04f, 0));
        Prop(root, "crate", new Vector3(0.3f, 0.3f, 0.3f), Color.FromHex("#F2A93B"), new Vector3(-0.65f, 0.23f, -0.5f));
        Prop(root, "crate small", new Vector3(0.18f, 0.18f, 0.18f), Color.FromHex("#E5484D"), new Vector3(-0.42f, 0.17f, -0.62f));
        Prop(root, "pillar", new Vector3(0.16f, 0.7f, 0.16f), Color.FromHex("#6B7080"), new Vector3(0.7f, 0.43f, -0.6f));

        var spinner = Prop(root, "spinner", new Vector3(0.2f, 0.2f, 0.2f), Color.FromHex("#1DB57A"), new Vector3(0.7f, 0.95f, -0.6f));
        var spin = new AnimationClip("spin", 4f)
            .Rotation("", (0, Vector3.Zero), (2, new Vector3(0, 180, 0)), (4, new Vector3(0, 360, 0)))
            .Position("", (0, spinner.LocalPosition), (2, spinner.LocalPosition + new Vector3(0, 0.08f, 0)), (4, spinner.LocalPosition));
        spinner.AddComponent<Animation>().AddClip(spin);
        spinner.AddComponent<AutoPlay>().ClipName = "spin";

        var robot = Characters.CreateRobot();
        robot.SetParent(root);
        robot.LocalPosition = new Vector3(0, 0.08f, 0.1f);

        var light = root.AddChild("light");
        light.LocalPosition = new Vector3(0.4f, 1.8f, 0.8f);
        light.AddComponent(new PointLightSource { Color = new Color(1f, 0.96f, 0.9f), Intensity = 1.2f, Range = 6f });
        Prop(light, "bulb", new Vector3(0.06f, 0.06f, 0.06f), Color.White, Vector3.Zero);
        return root;
    }

    private static Node Prop(Node parent, string name, Vector3 size, Color color, Vector3 position)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.AddComponent(new MeshRenderer { Mesh = Shapes.Box(size, color, name) });
        return node;
    }
}
