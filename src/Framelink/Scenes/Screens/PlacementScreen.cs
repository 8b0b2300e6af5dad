using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Surface;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// Surface placement: in the AR scene the surface tracker "SurfaceTracker" and its world root
/// "worldRoot" on the floor, under it "SurfaceRoot" (first child "surfaceStart", where placed
/// content starts; a faint "floorGrid"; "TouchRoot", the parent of placed characters and scenes);
/// on the camera screen the three entries "ShowCharacterOnSurface0" (robot),
/// "ShowCharacterOnSurface1" (penguin) and "ShowSceneOnSurface", and the layer "surfaceControls"
/// shown in placement: "BackFromSurface", "resetTrackbutton", the floor hint, the stick
/// "MoveStick" and the action keys "ActionKeyV" … "ActionKeyD", each labelled with its key and clip.
/// </summary>
public static class PlacementScreen
{
    /// <summary>Placed characters are half their modelled size (about half a metre), and walk and run at their size's pace (a quarter and one metre a second).</summary>
    public const float CharacterScale = 0.5f, CharacterSpeed = 0.05f;

    public const float GridSize = 2f;

    public static void Build(Scene scene, UiController uic, ArContent ar)
    {
        var worldRoot = scene.CreateNode("worldRoot");
        var surfaceRoot = worldRoot.AddChild("SurfaceRoot");
        surfaceRoot.AddChild("surfaceStart");
        FloorGrid(surfaceRoot.AddChild("floorGrid"));
        var touchRoot = surfaceRoot.AddChild("TouchRoot");
        surfaceRoot.SetActive(false);

        var trackerNode = scene.CreateNode("SurfaceTracker");
        trackerNode.SetActive(false);
        var tracker = trackerNode.AddComponent(new ArSurfaceTracker(ar.Session, worldRoot));

        uic.SurfaceTracker = trackerNode;
        uic.SurfaceRoot = surfaceRoot;
        uic.TouchRoot = touchRoot;
        uic.surfaceCharacters = [Steered(Characters.CreateRobot()), Steered(Characters.CreatePenguin())];
        uic.testScene = StagedScene();
        uic.gyroscope = new GyroscopeService(ar.Session.Camera);
        uic.fileManager = ar.Files;
        ar.Watcher.worldRoot = worldRoot;
        // Each placement looks for the floor anew, where the user looks then.
        uic.MainPanelReset += tracker.ResetTracking;

        Entries(uic);
        var layer = Full(uic.cameraPanel, "surfaceControls", active: false);
        uic.surfaceControls = layer;
        var keys = layer.AddComponent<PlacementInput>();

        IconButton(layer, "BackFromSurface", Artwork.Back, uic.OnOpenMainPanelClick, TopLeft, new Vector2(48, -64), 112, Palette.CameraControl, 0.46f);
        if (uic.resetTrackbutton is { } reset)
        {
            reset.SetParent(layer);
            Bind(reset, tracker.ResetTracking);
        }
        var hint = Box(layer, "floorHint", Center, new Vector2(0, -330), new Vector2(760, 84));
        Fill(hint, Palette.CameraControl, 42);
        FitOneLine(Text(hint, "Label", uic.T("Point the camera down at the floor near you"), Palette.Caption, Color.White, TextAlign.MiddleCenter), 720);

        var steering = Full(layer, "characterControls", active: false);
        Stick(steering, keys);
        ActionKeys(steering, keys);

        layer.AddComponent(new SurfaceControls
        {
            uic = uic,
            worldRoot = worldRoot,
            touchRoot = touchRoot,
            floorHint = hint,
            characterControls = steering,
        });
    }

    /// <summary>
    /// A character template as placement uses it: half size, steered by <see cref="Move"/> at its
    /// pace, and turned away from the device (the floor's root faces it), so the forward key walks
    /// it into the room and the arrow keys turn it as seen from behind.
    /// </summary>
    static Node Steered(Node character)
    {
        character.LocalScale = new Vector3(CharacterScale);
        character.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        character.AddComponent(new Move { AddWalkSpeed = CharacterSpeed, AddRunSpeed = CharacterSpeed });
        return character;
    }

    /// <summary>The prepared scene with its robot steered and its light turned by the arrows.</summary>
    static Node StagedScene()
    {
        var staged = PreparedScene.Create();
        staged.LocalScale = new Vector3(CharacterScale);
        if (staged.Find("Robot") is { } robot) robot.AddComponent(new Move { AddWalkSpeed = CharacterSpeed * 2, AddRunSpeed = CharacterSpeed * 2 });
        staged.Find("light")?.AddComponent<PointLight>();
        return staged;
    }

    // The entries sit in a row at the top, above the scanning frame: never over the poster, nor
    // over the hint and the buttons below it. Across, the row keeps between the recognized
    // picture (top left, up to 210) and the camera switch (from 920), 35 clear of each.
    static void Entries(UiController uic)
    {
        (string Name, string Label, Action Place)[] entries =
        [
            ("ShowCharacterOnSurface0", "Robot", () => uic.ShowCharacterOnSurface(0)),
            ("ShowCharacterOnSurface1", "Penguin", () => uic.ShowCharacterOnSurface(1)),
            ("ShowSceneOnSurface", "Stage", uic.ShowSceneOnSurface),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var node = Box(uic.CameraUI, entries[i].Name, Top, new Vector2(25 + (i - 1) * 220, -208), new Vector2(200, 88));
            Fill(node, Palette.CameraControl, 44, catchesInput: true);
            FitOneLine(Text(node, "Label", uic.T(entries[i].Label), Palette.Caption, Color.White, TextAlign.MiddleCenter, bold: true), 180);
            Bind(node, entries[i].Place);
        }
    }

    static void Stick(Node parent, PlacementInput keys)
    {
        var pad = Box(parent, "MoveStick", new Vector2(0, 0), new Vector2(72, 110), new Vector2(320, 320), new Vector2(0, 0));
        Fill(pad, Palette.CameraControl, 160, catchesInput: true);
        var knob = Box(pad, "Knob", Center, Vector2.Zero, new Vector2(130, 130));
        Fill(knob, new Color(1, 1, 1, 0.85f), 65);
        pad.AddComponent(new MoveStick { input = keys, knob = knob.GetComponent<RectTransform>() });
    }

    // Two columns of five, in the controller's order, at the bottom right.
    static void ActionKeys(Node parent, PlacementInput keys)
    {
        const float width = 250, height = 84, gap = 14;
        for (int i = 0; i < Move.ActionKeys.Count; i++)
        {
            var (key, clip, _, _) = Move.ActionKeys[i];
            int column = i % 2, row = i / 2;
            var position = new Vector2(-48 - (1 - column) * (width + gap), 110 + (4 - row) * (height + gap));
            var node = Box(parent, "ActionKey" + key, new Vector2(1, 0), position, new Vector2(width, height), new Vector2(1, 0));
            var face = Fill(node, Palette.CameraControl, height / 2, catchesInput: true);
            FitOneLine(Text(node, "Label", $"{key}  {clip}", Palette.Caption, Color.White, TextAlign.MiddleCenter), width - 24);
            node.AddComponent(new KeyHoldButton { key = key, input = keys, face = face, idleColor = Palette.CameraControl, heldColor = Palette.Accent });
        }
    }

    /// <summary>A flat square of faint lines on the floor, fading out towards its edges.</summary>
    public static void FloorGrid(Node node)
    {
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        node.LocalPosition = new Vector3(0, 0.001f, 0);
        node.LocalScale = new Vector3(GridSize);
        var mesh = Mesh.Quad();
        mesh.Texture = GridTexture();
        node.AddComponent(new MeshRenderer { Mesh = mesh });
    }

    static Texture GridTexture()
    {
        const int size = 256, cells = 12;
        var texture = new Texture(size, size, "floor grid");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool line = x % (size / cells) == 0 || y % (size / cells) == 0;
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float fade = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 2, 0, 1);
                texture.SetPixel(x, y, line ? new Color(1, 1, 1, 0.45f * fade) : Color.Clear);
            }
        texture.Apply();
        return texture;
    }
}
