using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Media.Placeables;

/// <summary>
/// The characters that can be placed on a surface, built by code as node templates (outside any
/// scene; instantiate them with <see cref="Templates.Instantiate"/>). Each stands on its node's
/// origin, faces +Z, is about one unit tall, and carries an <see cref="Animation"/> with the clips
/// of <see cref="ClipNames"/>, playing "idle01". The penguin cannot run: it has no "run" clip.
/// </summary>
public static class Characters
{
    public static readonly IReadOnlyList<string> ClipNames =
    [
        "walk", "run", "idle01", "idle02", "damage", "damage away", "dead", "dead away",
        "attack01", "attack02", "attack03", "drop down", "sit up",
    ];

    /// <summary>A boxy robot with every clip.</summary>
    public static Node CreateRobot() => Build(new Rig(
        Name: "Robot",
        HipHeight: 0.45f,
        Torso: new Vector3(0.42f, 0.4f, 0.26f),
        Head: new Vector3(0.3f, 0.24f, 0.26f),
        Arm: new Vector3(0.1f, 0.38f, 0.1f),
        Leg: new Vector3(0.13f, 0.45f, 0.14f),
        Body: Color.FromHex("#4C4DF5"),
        Limbs: Color.FromHex("#B8BCCB"),
        Accent: Color.FromHex("#1DB57A"),
        CanRun: true));

    /// <summary>A penguin: short legs, flippers for arms, and no "run" clip.</summary>
    public static Node CreatePenguin() => Build(new Rig(
        Name: "Penguin",
        HipHeight: 0.18f,
        Torso: new Vector3(0.46f, 0.55f, 0.4f),
        Head: new Vector3(0.3f, 0.26f, 0.3f),
        Arm: new Vector3(0.06f, 0.36f, 0.2f),
        Leg: new Vector3(0.12f, 0.18f, 0.2f),
        Body: Color.FromHex("#14161F"),
        Limbs: Color.FromHex("#F2A93B"),
        Accent: Color.FromHex("#F6F7FB"),
        CanRun: false));

    /// <summary>Every placeable character, in the order the placement controls index them.</summary>
    public static Node[] CreateAll() => [CreateRobot(), CreatePenguin()];

    private sealed record Rig(string Name, float HipHeight, Vector3 Torso, Vector3 Head, Vector3 Arm, Vector3 Leg, Color Body, Color Limbs, Color Accent, bool CanRun);

    private static Node Build(Rig rig)
    {
        var root = new Node(rig.Name);
        var hips = root.AddChild("hips");
        hips.LocalPosition = new Vector3(0, rig.HipHeight, 0);

        var torso = hips.AddChild("torso");
        AddPart(torso, "body", rig.Torso, rig.Body, new Vector3(0, rig.Torso.Y / 2, 0));
        // A belly patch on the front, so the facing reads at a glance.
        AddPart(torso, "front", new Vector3(rig.Torso.X * 0.6f, rig.Torso.Y * 0.6f, 0.02f), rig.Accent, new Vector3(0, rig.Torso.Y * 0.45f, rig.Torso.Z / 2 + 0.01f));

        var head = torso.AddChild("head");
        head.LocalPosition = new Vector3(0, rig.Torso.Y, 0);
        AddPart(head, "skull", rig.Head, rig.Body, new Vector3(0, rig.Head.Y / 2, 0));
        foreach (var side in new[] { -1f, 1f })
            AddPart(head, side < 0 ? "eye.R" : "eye.L", new Vector3(0.05f, 0.05f, 0.02f), rig.Accent,
                new Vector3(side * rig.Head.X * 0.22f, rig.Head.Y * 0.6f, rig.Head.Z / 2 + 0.01f));

        foreach (var (name, side) in new[] { ("arm.L", 1f), ("arm.R", -1f) })
        {
            var arm = torso.AddChild(name);
            arm.LocalPosition = new Vector3(side * (rig.Torso.X / 2 + rig.Arm.X / 2), rig.Torso.Y * 0.92f, 0);
            AddPart(arm, "mesh", rig.Arm, rig.Limbs, new Vector3(0, -rig.Arm.Y / 2, 0));
        }
        foreach (var (name, side) in new[] { ("leg.L", 1f), ("leg.R", -1f) })
        {
            var leg = hips.AddChild(name);
            leg.LocalPosition = new Vector3(side * rig.Torso.X * 0.25f, 0, 0);
            AddPart(leg, "mesh", rig.Leg, rig.Limbs, new Vector3(0, -rig.Leg.Y / 2, 0));
        }

        var animation = root.AddComponent<Animation>();
        foreach (var clip in CharacterClips.Build(rig.HipHeight, rig.CanRun))
            animation.AddClip(clip);
        root.AddComponent<AutoPlay>().ClipName = "idle01";
        return root;
    }

    private static void AddPart(Node parent, string name, Vector3 size, Color color, Vector3 offset)
    {
        var part = parent.AddChild(name);
        part.LocalPosition = offset;
        part.AddComponent(new MeshRenderer { Mesh = Shapes.Box(size, color, name) });
    }
}
