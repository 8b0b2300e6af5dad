/*
 * Draws small scenes through a rig and checks chosen pixels of the result, so that two renderers
 * are held to the same picture. A test opens a rig, adds a paint callback or scene nodes, runs
 * frames and then captures; Draw wraps that path for tests that need only one picture. The
 * abstract Open is the single point of variation, and the two sealed classes at the end supply it,
 * so the inherited tests run once for each. GetPixel counts rows from the top, while ReadPixels
 * takes a rectangle whose origin is the lower-left corner of the screen.
 */
using System.Collections;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Hosting;

/// <summary>
/// What every renderer must draw, checked on real pixels. Runs once against the CPU renderer
/// and once against the window under Xvfb.
/// </summary>
public abstract class RendererContract
{
    /// <summary>
    /// The tests place shapes and sample points in these pixels and turn a distance from the top
    /// into a ReadPixels row with H - y, so changing the size moves what they expect.
    /// </summary>
    protected const int W = 240, H = 320;
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Black = Color.Black;

    /// <summary>
    /// Gives a new rig on each call, which the caller must dispose. Tests that compare two
    /// renderings open one rig for each, so nothing kept from the first can affect the second.
    /// </summary>
    protected abstract IRenderRig Open();

    /// <summary>
    /// The rig is disposed on return, but the captured texture is still read by the caller, so a
    /// capture has to outlive the rig it came from.
    /// </summary>
    Texture Draw(Action<DrawList> paint, int frames = 1)
    {
        using var rig = Open();
        CommandsGraphic.AddTo(rig.Scene, paint);
        for (int i = 0; i < frames; i++) rig.Frame();
        return rig.Capture();
    }

    [Fact]
    public void ReadBackInTheEndOfFramePhaseUsesLowerLeftOrigin()
    {
        using var rig = Open();
        // Top half red, bottom half blue, at x 10..40 and y 20..60 from the top.
        CommandsGraphic.AddTo(rig.Scene, l =>
        {
            l.Rect(new RectF(10, 20, 30, 20), Red);
            l.Rect(new RectF(10, 40, 30, 20), Blue);
        });
        var read = new Texture(1, 1);
        var screen = rig.Scene.Services.Require<IScreen>();
        var host = rig.Scene.CreateNode("reader").AddComponent<ReadOnEndOfFrame>();
        // The pattern ends 60 pixels below the top, so its lower edge is H - 60 = 260 up from the
        // bottom. The texture it fills still has its top row first, which is why red is expected
        // at row 0 and blue from row 20.
        host.Action = () => screen.ReadPixels(10, H - 60, 30, 40, read);
        rig.Frame();

        Assert.Equal((30, 40), (read.Width, read.Height));
        Assert.Equal(Red, read.GetPixel(0, 0));
        Assert.Equal(Red, read.GetPixel(29, 19));
        Assert.Equal(Blue, read.GetPixel(0, 20));
        Assert.Equal(Blue, read.GetPixel(29, 39));
        // One pixel lower and to the left takes in the black around the pattern.
        screen.ReadPixels(9, H - 61, 2, 2, read);
        // The 2 by 2 read starts at column 9, one row below the pattern. Its row 0 is the last
        // blue row and its row 1 lies underneath, so (0, 1) is black and (1, 0), which is screen
        // column 10, is blue.
        Assert.Equal(Black, read.GetPixel(0, 1));
        Assert.Equal(Blue, read.GetPixel(1, 0));
    }

    [Fact]
    public void ARotatedRectTurnsCounterClockwiseAboutItsCentre()
    {
        // A wide bar turned a quarter turn stands upright; turned 45° its tip points up and right.
        var t = Draw(l =>
        {
            // The centre is (70, 105), so after a quarter turn the bar covers x 65..75 and y
            // 55..155. A quarter turn looks the same in either direction; only the 45° bar below
            // shows which way the turn goes.
            l.Rect(new RectF(20, 100, 100, 10), Red, rotation: 90);
            // Half the length is 50, so the tip lands about 35 pixels right of and 35 above the
            // centre (180, 105). The sample at (205, 80) is offset by (25, -25), on the axis of
            // the bar; a clockwise turn would colour (205, 130) instead.
            l.Rect(new RectF(130, 100, 100, 10), Green, rotation: 45);
            var blue = new Texture(4, 4);
            blue.Fill(Blue);
            l.Image(blue, new RectF(20, 250, 100, 10), Color.White, rotation: 90);
        });
        Assert.Equal(Red, t.GetPixel(70, 65));      // above the centre (70, 105): upright now
        Assert.Equal(Black, t.GetPixel(30, 105));   // where the bar lay before turning
        Assert.Equal(Green, t.GetPixel(205, 80));   // up and to the right of (180, 105)
        Assert.Equal(Black, t.GetPixel(205, 130));  // down and to the right stays empty
        Assert.Equal(Blue, t.GetPixel(70, 215));    // a texture turns the same way
        Assert.Equal(Black, t.GetPixel(30, 255));
    }

    [Fact]
    public void PixelsOutsideTheScreenReadAsTransparentBlack()
    {
        using var rig = Open();
        CommandsGraphic.AddTo(rig.Scene, l => l.Rect(new RectF(0, 0, W, H), new Color(0, 1, 0)));
        rig.Frame();
        var t = new Texture(1, 1);
        // Lower-left corner, reaching 5 pixels past the left and bottom edges.
        rig.ReadPixels(-5, -5, 10, 10, t);
        // Row r of the result is screen row 4 - r counted from the bottom, so rows 5 to 9 lie
        // below the screen and columns 0 to 4 lie left of it. (7, 9) is outside only by its row,
        // and (5, 4) is the first pixel that is really on the screen.
        Assert.Equal(Color.Clear, t.GetPixel(0, 9));
        Assert.Equal(Color.Clear, t.GetPixel(7, 9));
        Assert.Equal(new Color(0, 1, 0), t.GetPixel(5, 4));
        Assert.Equal(new Color(0, 1, 0), t.GetPixel(9, 0));
    }

    [Fact]
    public void TransparentWhiteWrittenAbove255DrawsAsTransparentAndHalfAlphaAsGrey()
    {
        var t = Draw(l =>
        {
            l.Rect(new RectF(0, 0, 100, 100), Color.TransparentWhite255);
            // Colour channels run from 0 to 1, so 255 is far over range and has to be limited
            // before alpha is applied. Limited white at half alpha over black gives about 127 of
            // 255, the middle of the range asserted below.
            l.Rect(new RectF(100, 0, 100, 100), new Color(255, 255, 255, 0.5f));
        });
        Assert.Equal(Black, t.GetPixel(50, 50));
        var grey = t.GetPixel(150, 50);
        Assert.InRange(grey.R * 255, 120, 136);
        Assert.Equal(grey.R, grey.B);
    }

    [Fact]
    public void TexturedQuadMapsUvAndTint()
    {
        var tex = new Texture(2, 2, "quad");
        // Row 0 is the top of the texture: red and green above, blue and white below.
        tex.SetPixel(0, 0, Red); tex.SetPixel(1, 0, Green); tex.SetPixel(0, 1, Blue); tex.SetPixel(1, 1, Color.White);
        tex.Apply();
        var t = Draw(l =>
        {
            l.Image(tex, new RectF(0, 0, 100, 100), Color.White);
            // The last rectangle is in fractions of the texture. Starting at (0.5, 0) with size
            // 0.5 it picks the top-right texel, green; the next call picks the bottom-right one,
            // where white times the yellow tint must give yellow.
            l.Image(tex, new RectF(120, 0, 50, 50), Color.White, new RectF(0.5f, 0, 0.5f, 0.5f));
            l.Image(tex, new RectF(120, 60, 50, 50), new Color(1, 1, 0), new RectF(0.5f, 0.5f, 0.5f, 0.5f));
        });
        Assert.True(Pixels.Distance(Red, t.GetPixel(10, 10)) < 10, $"top left {t.GetPixel(10, 10)}");
        Assert.True(Pixels.Distance(Green, t.GetPixel(90, 10)) < 10, $"top right {t.GetPixel(90, 10)}");
        Assert.True(Pixels.Distance(Blue, t.GetPixel(10, 90)) < 10, $"bottom left {t.GetPixel(10, 90)}");
        Assert.True(Pixels.Distance(Green, t.GetPixel(145, 25)) < 10, $"uv crop {t.GetPixel(145, 25)}");
        Assert.True(Pixels.Distance(new Color(1, 1, 0), t.GetPixel(145, 85)) < 10, $"tinted white {t.GetPixel(145, 85)}");
    }

    [Fact]
    public void TextureWithCornerRadiusIsCutToARoundedRectangle()
    {
        var tex = new Texture(8, 8);
        tex.Fill(Red);
        // The image covers x 20..120 and y 30..110. The top-left arc is centred on (50, 60), and
        // (22, 32) is about 39.6 away, beyond the radius of 30, so it must be cut. The points one
        // pixel inside the middle of the top and left edges must stay red.
        var t = Draw(l => l.Image(tex, new RectF(20, 30, 100, 80), Color.White, cornerRadius: 30));
        Assert.Equal(Black, t.GetPixel(22, 32));
        Assert.Equal(Black, t.GetPixel(117, 107));
        Assert.Equal(Red, t.GetPixel(70, 70));
        Assert.Equal(Red, t.GetPixel(70, 31));
        Assert.Equal(Red, t.GetPixel(21, 70));
    }

    [Fact]
    public void ChangedTexturePixelsShowOnTheNextFrame()
    {
        using var rig = Open();
        var tex = new Texture(4, 4);
        tex.Fill(Red);
        CommandsGraphic.AddTo(rig.Scene, l => l.Image(tex, new RectF(0, 0, 50, 50), Color.White));
        rig.Frame();
        Assert.Equal(Red, rig.Capture().GetPixel(25, 25));
        // The paint callback keeps drawing the same texture object, so a renderer that holds a
        // converted copy has to notice the new contents by itself.
        tex.Fill(Blue);
        rig.Frame();
        Assert.Equal(Blue, rig.Capture().GetPixel(25, 25));
        // The size changes as well as the pixels, still on the same object, so a held copy with
        // the old 4 by 4 dimensions cannot simply be refilled.
        tex.Reinitialize(8, 2);
        tex.Fill(Green);
        rig.Frame();
        Assert.Equal(Green, rig.Capture().GetPixel(25, 25));
    }

    [Fact]
    public void CyrillicTextLeavesInkInsideItsBoxOnly()
    {
        using var font = Pixels.LoadFont();
        var t = Draw(l => l.Text("Привет, мир", font, 32, new RectF(10, 100, 220, 50), Color.White, TextAlign.MiddleLeft));
        int inside = Pixels.CountInk(t, 10, 100, 220, 50, Black);
        Assert.True(inside > 400, $"only {inside} inked pixels in the text box");
        // The rows above 95 and from 155 down must stay empty. The box covers y 100..150, so a
        // margin of 5 pixels on either side is left uncounted.
        Assert.Equal(0, Pixels.CountInk(t, 0, 0, W, 95, Black) + Pixels.CountInk(t, 0, 155, W, H - 155, Black));
    }

    [Fact]
    public void BlurSoftensASharpEdgeOnlyInsideItsRectangle()
    {
        var t = Draw(l =>
        {
            l.Rect(new RectF(0, 0, W / 2, H), Black);
            l.Rect(new RectF(W / 2, 0, W / 2, H), Color.White);
            l.Blur(new RectF(60, 100, 120, 100), 8);
        });
        // The black and white halves meet at x 120. At y 50 the scan passes above the blur, which
        // covers y 100..200, and at y 150 it passes through it, so the same edge is measured
        // without and with blurring.
        Assert.True(Pixels.SharpestStep(t, 50, 100, 140) > 250, "outside the blur the edge stays sharp");
        float blurred = Pixels.SharpestStep(t, 150, 100, 140);
        Assert.True(blurred < 60, $"inside the blur the edge still steps by {blurred}");
        // The blur spreads the edge: half-way grey at the edge, near black and white further out.
        Assert.InRange(t.GetPixel(W / 2, 150).R * 255, 60, 200);
        // Both samples are inside the blur but 50 pixels from the edge, far beyond its radius of
        // 8, so they must keep nearly their own colour.
        Assert.True(t.GetPixel(70, 150).R < 0.1f && t.GetPixel(170, 150).R > 0.9f);
    }

    /// <summary>
    /// A backdrop (a sharp edge and a band that may change colour) blurred under a clip, and a
    /// square drawn after the blur that moves every frame, as a popup's ring does.
    /// </summary>
    static Action<DrawList> BlurredBackdrop(Func<Color> band, Func<int> square) => l =>
    {
        l.Rect(new RectF(0, 0, W / 2, H), Black);
        l.Rect(new RectF(W / 2, 0, W / 2, H), Color.White);
        // Both delegates are called again on each paint, so a test changes the picture by
        // assigning the variables they capture. The band lies inside the blurred area, which makes
        // its colour part of what the blur reads.
        l.Rect(new RectF(0, 140, W, 30), band());
        l.PushClip(new RectF(10, 10, W - 20, H - 20));
        l.Blur(new RectF(20.5f, 30.25f, W - 40, H - 60), 6);
        // Drawn after the blur, so moving it by 9 pixels a step changes the frame without changing
        // what was blurred.
        l.Rect(new RectF(40 + 9 * square(), 60, 20, 20), Red);
        l.PopClip();
    };

    /// <summary>
    /// Renders the state in a rig that has drawn nothing before, so its blur cannot be a reused
    /// one. That makes it the reference for frames where reuse is possible.
    /// </summary>
    Texture Fresh(Color band, int square)
    {
        using var rig = Open();
        CommandsGraphic.AddTo(rig.Scene, BlurredBackdrop(() => band, () => square));
        rig.Frame();
        return rig.Capture();
    }

    [Fact]
    public void ABlurOverAnUnchangedBackdropIsReusedPixelForPixelAndRedoneWhenTheBackdropChanges()
    {
        // The arguments match the states the long-lived rig goes through below: the blue band with
        // the square at step 1, then the green band with the square at step 2.
        var freshMoved = Fresh(Blue, 1);
        var freshChanged = Fresh(Green, 2);
        using var rig = Open();
        var band = Blue;
        int square = 0;
        CommandsGraphic.AddTo(rig.Scene, BlurredBackdrop(() => band, () => square));
        rig.Frame();
        // The first frame has no earlier blur to take over. The count accumulates over frames, so
        // staying at 1 after the third frame means that frame blurred anew.
        Assert.Equal(0, rig.ReusedBlurs);

        // Only what lies over the blur moved: the blur is left as it was, and the frame is exactly a fresh one.
        square = 1;
        rig.Frame();
        Assert.Equal(1, rig.ReusedBlurs);
        var moved = rig.Capture();
        Assert.Equal(freshMoved.Pixels, moved.Pixels);

        // The backdrop under the blur changed: blurred again, and again exactly a fresh frame.
        (band, square) = (Green, 2);
        rig.Frame();
        Assert.Equal(1, rig.ReusedBlurs);
        var changed = rig.Capture();
        Assert.Equal(freshChanged.Pixels, changed.Pixels);
        // Guards the comparison itself: (120, 155) lies in the band, so if the new colour had not
        // come through the blur, these two pixels would be equal.
        Assert.NotEqual(moved.GetPixel(W / 2, 155), changed.GetPixel(W / 2, 155));
    }

    [Fact]
    public void ABlurIsReusedWhenOnlyWhatAnOpaqueFullScreenRectHidesChanged()
    {
        // Under the screen-filling rect: a colour and a moving quad mesh that change every frame.
        Action<DrawList> Covered(Func<int> frame) => l =>
        {
            // Even frames paint red and odd ones green, so this command differs between frames 0
            // and 1 although the white rectangle after it covers it completely.
            l.Rect(new RectF(0, 0, W, H), frame() % 2 == 0 ? Red : Green);
            l.Rect(new RectF(0, 0, W, H), Color.White);
            // The frame number also serves as the position of the square, so something visible
            // above the blur moves too.
            BlurredBackdrop(() => Blue, frame)(l);
        };
        void AddMesh(IRenderRig rig, Func<int> frame)
        {
            rig.Scene.CreateNode("camera").LocalPosition = new Vector3(0, 0, 5);
            // Assigning LocalPosition above yields the vector and not the node, so the camera node
            // is fetched again as the last root. This relies on nothing else being created in
            // between.
            rig.Scene.Roots[^1].AddComponent(new Camera3D { ClearColor = Black });
            var quad = rig.Scene.CreateNode("quad");
            quad.AddComponent(new MeshRenderer { Mesh = Mesh.Quad(1, 1), Tint = Red });
            quad.AddComponent(new Mover { Frame = frame });
        }
        Texture fresh;
        using (var once = Open())
        {
            // The reference rig is fixed at frame 1, the state of the second frame below, so its
            // only frame must equal that one byte for byte.
            AddMesh(once, () => 1);
            CommandsGraphic.AddTo(once.Scene, Covered(() => 1));
            once.Frame();
            fresh = once.Capture();
        }
        using var rig = Open();
        int frame = 0;
        AddMesh(rig, () => frame);
        CommandsGraphic.AddTo(rig.Scene, Covered(() => frame));
        rig.Frame();
        frame = 1;
        rig.Frame();
        Assert.Equal(1, rig.ReusedBlurs);
        Assert.Equal(fresh.Pixels, rig.Capture().Pixels);
    }

    /// <summary>Puts its node where the frame number says, before the frame draws.</summary>
    sealed class Mover : Component
    {
        public Func<int> Frame { get; set; } = () => 0;

        /// <summary>
        /// Shifts the node 0.3 units along x for each frame number: x is 0 on frame 0 and 0.3 on
        /// frame 1. The delegate is called on each update, so the test moves the mesh by changing
        /// its variable.
        /// </summary>
        protected internal override void OnUpdate() => Node.LocalPosition = new Vector3(Frame() * 0.3f, 0, 0);
    }

    /// <summary>
    /// The outer clip spans x and y 20..120 and the inner one x 60..260, so red may show only at x
    /// 60..120. After the first pop the blue bar, y 110..150, is cut only by the outer clip and
    /// ends at y 120. After the second pop green shows at a place neither clip contained.
    /// </summary>
    [Fact]
    public void ClipsRestrictDrawingAndNest()
    {
        var t = Draw(l =>
        {
            l.PushClip(new RectF(20, 20, 100, 100));
            l.PushClip(new RectF(60, 0, 200, 200));
            l.Rect(new RectF(0, 0, W, H), Red);
            l.PopClip();
            l.Rect(new RectF(0, 110, W, 40), Blue);
            l.PopClip();
            l.Rect(new RectF(0, 300, 10, 10), Green);
        });
        Assert.Equal(Black, t.GetPixel(40, 60));
        Assert.Equal(Red, t.GetPixel(80, 60));
        Assert.Equal(Black, t.GetPixel(130, 60));
        Assert.Equal(Blue, t.GetPixel(30, 115));
        Assert.Equal(Black, t.GetPixel(30, 125));
        Assert.Equal(Green, t.GetPixel(5, 305));
    }

    /// <summary>
    /// With radius 30 the corner arc is centred on (40, 40), and (12, 12) is about 39.6 away, so it
    /// stays black. The outline is 4 thick and grows inwards from x 130..230: 131 and 228 are blue,
    /// while 129 just outside and 180 in the hollow middle are black.
    /// </summary>
    [Fact]
    public void RoundedRectLeavesCornersAndOutlineLiesInside()
    {
        var t = Draw(l =>
        {
            l.Rect(new RectF(10, 10, 100, 100), Red, 30);
            l.RectOutline(new RectF(130, 10, 100, 100), Blue, 4);
        });
        Assert.Equal(Black, t.GetPixel(12, 12));
        Assert.Equal(Red, t.GetPixel(60, 60));
        Assert.Equal(Red, t.GetPixel(60, 11));
        Assert.Equal(Blue, t.GetPixel(131, 60));
        Assert.Equal(Blue, t.GetPixel(228, 60));
        Assert.Equal(Black, t.GetPixel(129, 60));
        Assert.Equal(Black, t.GetPixel(180, 60));
    }

    [Fact]
    public void CameraBackgroundFillsTheWindowKeepingItsAspect()
    {
        using var rig = Open();
        // A wide picture: left half red, right half blue; the portrait window shows its middle.
        var bg = new Texture(200, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++) bg.SetPixel(x, y, x < 100 ? Red : Blue);
        bg.Apply();
        // To cover 240 by 320 the picture is scaled by 3.2 to 640 by 320, which leaves 200 columns
        // cut off on each side. The colour change at texture column 100 then falls on 320 - 200 =
        // 120, the middle of the window. Green would show wherever the picture failed to cover.
        rig.Scene.CreateNode("camera").AddComponent(new Camera3D { Background = bg, ClearColor = Green });
        rig.Frame();
        var t = rig.Capture();
        Assert.Equal(Red, t.GetPixel(2, 2));
        Assert.Equal(Red, t.GetPixel(W / 2 - 10, H - 2));
        Assert.Equal(Blue, t.GetPixel(W / 2 + 10, 2));
        Assert.Equal(Blue, t.GetPixel(W - 2, H - 2));
    }

    [Fact]
    public void MeshQuadLandsWhereTheCameraProjectionPutsIt()
    {
        using var rig = Open();
        var cam = rig.Scene.CreateNode("camera");
        cam.LocalPosition = new Vector3(0, 0, 5);
        var camera = cam.AddComponent(new Camera3D { ClearColor = Black });
        var tex = new Texture(2, 2);
        tex.SetPixel(0, 0, Red); tex.SetPixel(1, 0, Green); tex.SetPixel(0, 1, Blue); tex.SetPixel(1, 1, Color.White);
        tex.Apply();
        var quad = rig.Scene.CreateNode("quad");
        quad.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        var mesh = Mesh.Quad(2, 2);
        mesh.Texture = tex;
        quad.AddComponent(new MeshRenderer { Mesh = mesh });
        rig.Frame();
        var t = rig.Capture();

        // System.Numerics multiplies row vectors from the left, so the order is world, view,
        // projection. Changing it would put the expected corners elsewhere.
        var mvp = quad.WorldMatrix * camera.View * camera.Projection((float)W / H);
        Vector2 Screen(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), mvp);
            // Divides by W for the perspective, then maps -1..1 to pixels. Y is flipped because
            // rows count downwards: (0, 0) becomes (120, 160) and a Y of 1 becomes row 0.
            return new Vector2((c.X / c.W + 1) / 2 * W, (1 - c.Y / c.W) / 2 * H);
        }
        var topLeft = Screen(new Vector3(-1, 1, 0));
        var bottomRight = Screen(new Vector3(1, -1, 0));
        Color At(Vector2 p) => t.GetPixel((int)p.X, (int)p.Y);
        // Four pixels inwards must show the texel of that corner and four outwards must be black,
        // which pins the position without depending on how the edge pixels themselves are covered.
        var inset = new Vector2(4, 4);
        Assert.Equal(Red, At(topLeft + inset));
        Assert.Equal(Color.White, At(bottomRight - inset));
        Assert.Equal(Green, At(new Vector2(bottomRight.X, topLeft.Y) + new Vector2(-4, 4)));
        Assert.Equal(Black, At(topLeft - inset));
        Assert.Equal(Black, At(bottomRight + inset));
    }

    [Fact]
    public void NearerMeshHidesFartherOneWhateverTheDrawOrder()
    {
        using var rig = Open();
        rig.Scene.CreateNode("camera").LocalPosition = new Vector3(0, 0, 5);
        rig.Scene.Roots[^1].AddComponent(new Camera3D { ClearColor = Black });
        void Quad(float z, Color color)
        {
            var node = rig.Scene.CreateNode($"quad {z}");
            node.LocalPosition = new Vector3(0, 0, z);
            node.AddComponent(new MeshRenderer { Mesh = Mesh.Quad(1, 1), Tint = color });
        }
        // The nearer quad is added first: it is 4 units from the camera and the blue one 6.
        // Painting in the order of creation would leave blue in the centre, so depth has to
        // decide.
        Quad(1, Red);
        Quad(-1, Blue);
        rig.Frame();
        Assert.Equal(Red, rig.Capture().GetPixel(W / 2, H / 2));
    }

    /// <summary>Runs an action in the end-of-frame phase of every frame.</summary>
    sealed class ReadOnEndOfFrame : Component
    {
        public Action Action { get; set; } = () => { };

        protected internal override void OnStart() => StartRoutine(Steps());

        IEnumerator Steps()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                // The property is read anew each time round, so an action assigned after the
                // component was added still takes effect.
                Action();
            }
        }
    }
}

public sealed class SoftwareRendererContractTests : RendererContract
{
    protected override IRenderRig Open() => new SoftwareRig(W, H);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the classes
/// in this collection from having windows open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRendererContractTests : RendererContract
{
    protected override IRenderRig Open() => new WindowRig(W, H);
}
