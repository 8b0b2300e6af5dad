using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Scenes;

namespace Framelink.Bench;

/// <summary>
/// The frames the soak found over budget, as scenes of their own in a 540 × 960 host: the camera
/// screen's picture (a 640 × 480 camera frame filling the screen), the same with the placement's
/// floor grid and the robot standing on it where the camera looks, from 1.5 m up at 45°, and a busy panel (its tweens left out) under a
/// popup's full-screen blur with a ring turning on top.
/// </summary>
public static class DrawScenes
{
    public static HeadlessHost Camera(ISoftwareRenderer? renderer, bool grid, bool robot)
    {
        var host = new HeadlessHost(540, 960) { Renderer = renderer };
        var cam = host.Scene.CreateNode("camera");
        cam.LocalPosition = new Vector3(0, 1.5f, 0.8f);
        cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4);
        cam.AddComponent(new Camera3D { Background = Noise(640, 480) });
        if (grid)
        {
            PlacementScreen.FloorGrid(host.Scene.CreateNode("floor grid"));
        }
        // The robot stands where the camera looks (0.7 m ahead on the floor), as placement puts it.
        if (robot) Characters.CreateRobot().SetParent(host.Scene.CreateNode("touch root"));
        if (robot) host.Scene.Find("touch root")!.LocalPosition = new Vector3(0, 0, -0.7f);
        host.Step(3);
        return host;
    }

    /// <summary>The busy panel under a full-screen blur of radius 14 (the popup's at this size: 2 × 14 canvas units at half scale), a ring turning above it each frame.</summary>
    public static HeadlessHost BlurredPopup(ISoftwareRenderer? renderer, bool sliding = false)
    {
        var host = new HeadlessHost(540, 960) { Renderer = renderer };
        AddBlurredPopup(host.Scene, sliding);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The busy panel and the popup over it; <paramref name="sliding"/>: the blur's radius changes
    /// every frame (14 and 13.5 in turn), as while the popup slides in, so it is blurred anew each frame.
    /// </summary>
    public static void AddBlurredPopup(Scene scene, bool sliding)
    {
        BusyScene.Populate(scene, still: true);
        var top = scene.CreateNode("popup");
        top.AddComponent<Canvas>().SortOrder = 10;
        top.AddComponent(new Popup { Sliding = sliding });
    }

    sealed class Popup : Graphic
    {
        int frame;

        public bool Sliding { get; init; }

        public override void Draw(DrawList list)
        {
            list.Blur(new RectF(0, 0, 540, 960), Sliding && frame % 2 == 1 ? 13.5f : 14);
            list.Rect(new RectF(170, 380, 200, 200), new Color(1, 1, 1, 0.9f), 24);
            list.Rect(new RectF(240, 450, 60, 60), new Color(0.3f, 0.3f, 0.9f), 8, rotation: frame++ * 6 % 360);
        }
    }

    static Texture Noise(int width, int height)
    {
        var t = new Texture(width, height, "camera");
        var random = new Random(5);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color(x / (float)width, y / (float)height, (float)random.NextDouble() * 0.3f + 0.4f));
        t.Apply();
        return t;
    }
}
