/*
 * Draws posters, a nearly plain picture, plaster and floor boards into new 8-bit BGR Mats, which
 * the caller owns and must dispose. The seeded methods each create one Random and hand that same
 * instance to the colour, speckle and mottle helpers. The order and number of draws are therefore
 * part of the picture: adding, removing or moving one changes everything drawn after it for the
 * same seed. Noise is applied in place, by adding values from 0 to twice the amplitude and then
 * subtracting the amplitude.
 */
using Framelink.Platform.Ar.Camera;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// Pictures drawn by code from a seed: the same seed gives the same pixels everywhere. Posters are
/// busy on purpose (shapes, text, speckle), like the printed pictures people point the app at; the
/// room's surfaces are calm, as walls and floors are.
/// </summary>
public static class ProceduralPictures
{
    /// <summary>
    /// Picked by index, so adding, removing or reordering words changes the text on posters of
    /// existing seeds.
    /// </summary>
    private static readonly string[] Words =
        ["FRAME", "LINK", "NORTH", "Gallery", "2026", "OPEN", "Studio", "Atlas", "ZINC", "Harbor", "Q7", "Echo"];

    /// <summary>A poster of <paramref name="width"/> × <paramref name="height"/> BGR pixels.</summary>
    public static Mat Poster(int seed, int width = 480, int height = 640)
    {
        var random = new Random(seed);
        var background = RandomColour(random, 150, 255);
        var poster = new Mat(height, width, MatType.CV_8UC3, background);
        int unit = Math.Min(width, height);
        for (int i = 0; i < 28; i++)
        {
            var colour = RandomColour(random, 0, 230);
            var centre = new Point(random.Next(width), random.Next(height));
            // For the default 480 × 640 poster, unit is 480 and sizes run from 20 to 95 pixels.
            int size = random.Next(unit / 24, unit / 5);
            // The cases use different numbers of draws: the rectangle none, the circle one, the
            // triangle and the line two each. Changing one case therefore shifts all later shapes,
            // words and speckle.
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Rectangle(poster, new Rect(centre.X - size / 2, centre.Y - size / 3, size, size * 2 / 3), colour, -1);
                    break;
                case 1:
                    Cv2.Circle(poster, centre, size / 2, colour, random.Next(2) == 0 ? -1 : Math.Max(2, size / 10));
                    break;
                case 2:
                    Point[] triangle = [centre, new(centre.X + size, centre.Y + random.Next(-size, size)), new(centre.X + random.Next(-size, size), centre.Y + size)];
                    Cv2.FillConvexPoly(poster, triangle, colour);
                    break;
                default:
                    Cv2.Line(poster, centre, new Point(centre.X + random.Next(-size, size) * 2, centre.Y + random.Next(-size, size) * 2), colour, Math.Max(2, size / 12));
                    break;
            }
        }
        for (int i = 0; i < 9; i++)
        {
            var word = Words[random.Next(Words.Length)];
            // With unit 480 the scale runs from about 1.1 to just under 2.8, so strokes are 2 to 5
            // pixels thick.
            double scale = unit / 260.0 * (0.6 + random.NextDouble() * 0.9);
            // The point is the left end of the text's baseline, so long words may be cut off at
            // the right edge. The height must be at least 11, or the lower bound exceeds the upper
            // one and Next throws.
            var at = new Point(random.Next(width / 10, width * 2 / 3), random.Next(height / 10, height - 10));
            Cv2.PutText(poster, word, at, HersheyFonts.HersheyDuplex, scale, RandomColour(random, 0, 120), Math.Max(1, (int)(scale * 2)));
        }
        Speckle(poster, random, 14);
        // Drawn after the speckle, so the border keeps one even colour.
        Cv2.Rectangle(poster, new Rect(0, 0, width, height), RandomColour(random, 0, 80), Math.Max(2, unit / 60));
        return poster;
    }

    /// <summary>An evenly coloured picture with only the faintest shading: nothing a tracker can hold on to.</summary>
    public static Mat Featureless(int width = 400, int height = 300)
    {
        var bytes = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // Multiplying before the integer division keeps the gradient: at height 300 blue
                // rises from 180 in the top row to 199 in the bottom one, a step every 15 rows.
                bytes[i] = (byte)(180 + 20 * y / height);
                bytes[i + 1] = 170;
                bytes[i + 2] = 160;
            }
        using var wrapped = new PinnedMat(bytes, height, width, MatType.CV_8UC3);
        // The clone has its own pixels, so it outlives the wrapper disposed on return.
        return wrapped.Mat.Clone();
    }

    /// <summary>Painted plaster: one colour with a soft mottle.</summary>
    public static Mat Wall(int seed, Scalar colour, int width = 512, int height = 256)
    {
        var wall = new Mat(height, width, MatType.CV_8UC3, colour);
        Mottle(wall, new Random(seed), 10, 24);
        return wall;
    }

    /// <summary>Floor boards: stripes of slightly different browns with faint grain.</summary>
    public static Mat Boards(int seed, Scalar baseColour, int width = 768, int height = 768, int boards = 12)
    {
        var random = new Random(seed);
        var floor = new Mat(height, width, MatType.CV_8UC3, baseColour);
        // Integer division: 770 pixels in 12 boards gives 64 each, and the last 2 columns keep the
        // base colour.
        int boardWidth = width / boards;
        for (int b = 0; b < boards; b++)
        {
            double shift = random.Next(-18, 18);
            // One shift for all three channels makes a board lighter or darker with little change
            // of hue.
            var colour = new Scalar(baseColour.Val0 + shift, baseColour.Val1 + shift, baseColour.Val2 + shift);
            Cv2.Rectangle(floor, new Rect(b * boardWidth, 0, boardWidth, height), colour, -1);
            // The seam must follow its own board's fill, which would otherwise paint over it.
            Cv2.Line(floor, new Point(b * boardWidth, 0), new Point(b * boardWidth, height), new Scalar(baseColour.Val0 * 0.6, baseColour.Val1 * 0.6, baseColour.Val2 * 0.6), 2);
            int joint = random.Next(height);
            Cv2.Line(floor, new Point(b * boardWidth, joint), new Point((b + 1) * boardWidth, joint), new Scalar(baseColour.Val0 * 0.7, baseColour.Val1 * 0.7, baseColour.Val2 * 0.7), 1);
        }
        Mottle(floor, random, 8, 40);
        return floor;
    }

    /// <summary>
    /// The upper bound is exclusive, and channels are drawn in blue, green, red order.
    /// </summary>
    private static Scalar RandomColour(Random random, int min, int max) =>
        new(random.Next(min, max), random.Next(min, max), random.Next(min, max));

    /// <summary>Adds per-pixel noise of ±<paramref name="amplitude"/> grey levels.</summary>
    private static void Speckle(Mat picture, Random random, int amplitude)
    {
        var bytes = new byte[picture.Width * picture.Height * 3];
        using var noise = new Mat(picture.Size(), MatType.CV_8UC3);
        random.NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(bytes[i] % (2 * amplitude + 1));
        using var wrapped = new PinnedMat(bytes, picture.Height, picture.Width, MatType.CV_8UC3);
        // Add saturates at 255 before the subtraction, so with amplitude 14 no channel ends above
        // 241: 250 plus 20 becomes 255, then 241.
        Cv2.Add(picture, wrapped.Mat, picture);
        Cv2.Subtract(picture, new Scalar(amplitude, amplitude, amplitude), picture);
    }

    /// <summary>Low-frequency blotches: noise drawn small, blown up smoothly.</summary>
    private static void Mottle(Mat picture, Random random, int amplitude, int cell)
    {
        // At least 2 × 2 cells, so pictures smaller than a cell still get a valid noise image.
        int w = Math.Max(2, picture.Width / cell), h = Math.Max(2, picture.Height / cell);
        var bytes = new byte[w * h];
        random.NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(bytes[i] % (2 * amplitude + 1));
        using var small = new PinnedMat(bytes, h, w, MatType.CV_8UC1);
        using var large = new Mat();
        Cv2.Resize(small.Mat, large, picture.Size(), 0, 0, InterpolationFlags.Cubic);
        using var colour = new Mat();
        // The same noise goes into all three channels, so blotches vary in brightness rather than
        // tint.
        Cv2.CvtColor(large, colour, ColorConversionCodes.GRAY2BGR);
        Cv2.Add(picture, colour, picture);
        Cv2.Subtract(picture, new Scalar(amplitude, amplitude, amplitude), picture);
    }
}
