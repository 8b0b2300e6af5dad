/*
 * Builds a repeatable load for frame benchmarks. Build creates the host, has Populate fill its
 * scene, and runs three frames before handing it over, so first-frame work stays out of the
 * caller's measurement. Populate can also fill a scene the caller owns.
 */
using System.Collections;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Bench;

/// <summary>
/// A headless scene under load: 500 images in 50 panels on a scaled canvas, 200 colour tweens
/// that run for the whole measurement, and 50 routines (half resumed every frame, half on a
/// timed wait).
/// </summary>
public static class BusyScene
{
    /// <summary>
    /// Tweens must not exceed Widgets, as tween t animates image t. Widgets should be a multiple of
    /// 10, since panels are filled in tens.
    /// </summary>
    public const int Widgets = 500, Tweens = 200, Routines = 50;

    public static HeadlessHost Build(ISoftwareRenderer? renderer = null)
    {
        var host = new HeadlessHost(540, 960) { Renderer = renderer };
        Populate(host.Scene);
        host.Step(3);
        return host;
    }

    /// <summary>The widgets, tweens and routines; <paramref name="still"/>: no tweens (nothing on screen changes).</summary>
    public static void Populate(Scene scene, bool still = false)
    {
        EventSystem.For(scene);
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var images = new List<Image>();
        for (int p = 0; p < Widgets / 10; p++)
        {
            var panel = canvas.AddChild($"panel {p}");
            // Offsets go from −750 for panel 0 to 720 for panel 49; a step of 30 and a height of
            // 28 leave a gap of 2.
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, p * 30 - 750), new Vector2(1000, 28));
            for (int i = 0; i < 10; i++)
            {
                var node = panel.AddChild($"widget {p}.{i}");
                node.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(i * 100 + 50, 0), new Vector2(90, 24));
                var image = node.AddComponent<Image>();
                image.Color = new Color(p / 50f, i / 10f, 0.5f);
                image.CornerRadius = i % 2 == 0 ? 8 : 0;
                images.Add(image);
            }
        }
        // Covers the first 200 images, panels 0 to 19. The duration of 1e9 keeps the tweens from
        // finishing during a run.
        for (int t = 0; t < (still ? 0 : Tweens); t++)
            images[t].ColorTo(Color.TransparentWhite255, 1e9);

        var runners = scene.CreateNode("routines");
        for (int r = 0; r < Routines; r++)
            runners.AddComponent(new Ticker { EveryFrame = r % 2 == 0 });
    }

    sealed class Ticker : Component
    {
        /// <summary>
        /// One wait shared by all timed tickers, so no new one is created on each pass.
        /// </summary>
        static readonly Wait Tick = Wait.Seconds(0.1);

        public bool EveryFrame { get; init; }
        public long Steps { get; private set; }

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            // Never ends by itself; Steps counts the first run and each resumption.
            while (true)
            {
                Steps++;
                yield return EveryFrame ? Wait.NextFrame : Tick;
            }
        }
    }
}
