using System.Numerics;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// The small room the virtual camera films: four walls, floor and ceiling, a table, a few boxes,
/// and pictures hung on the walls. Room coordinates are metres with +Y up; the floor is y = 0, the
/// room spans x −3..3 and z −3..2, and the wall facing a device that looks down −Z is at z = −3.
/// Pictures can be hung from any thread; readers take <see cref="Planes"/>, a snapshot.
/// </summary>
public sealed class VirtualRoom
{
    public const float Left = -3f, Right = 3f, Front = -3f, Back = 2f, Height = 2.6f;

    /// <summary>Width of a hung picture in metres, unless it is so tall that its height is capped at <see cref="MaxPictureHeight"/>.</summary>
    public const float PictureWidth = 0.7f;

    public const float MaxPictureHeight = 1.0f;

    private const int MaxPictureTexture = 1024;
    private const float WallGap = 0.005f;
    private static readonly PictureSlot[] Slots =
    [
        new(new Vector3(-1.6f, 1.6f, Front), Vector3.UnitX),
        new(new Vector3(0f, 1.6f, Front), Vector3.UnitX),
        new(new Vector3(1.6f, 1.6f, Front), Vector3.UnitX),
        new(new Vector3(Left, 1.6f, -1.6f), -Vector3.UnitZ),
        new(new Vector3(Right, 1.6f, -1.6f), Vector3.UnitZ),
        new(new Vector3(Left, 1.6f, 0.5f), -Vector3.UnitZ),
        new(new Vector3(Right, 1.6f, 0.5f), Vector3.UnitZ),
        new(new Vector3(0f, 1.6f, Back), -Vector3.UnitX),
    ];

    private readonly object gate = new();
    private readonly ILogger logger;
    private RoomPlane[] planes = [];
    private int picturesHung;

    private VirtualRoom(ILogger logger) => this.logger = logger;

    /// <summary>All planes as they are now; the array is never changed after it is handed out.</summary>
    public IReadOnlyList<RoomPlane> Planes => Volatile.Read(ref planes);

    public RoomPlane Floor => Planes.First(p => p.Kind == PlaneKind.Floor);

    public IEnumerable<RoomPlane> Pictures => Planes.Where(p => p.Kind == PlaneKind.Picture);

    /// <summary>The furnished room without pictures; the same seed gives the same room.</summary>
    public static VirtualRoom Create(ILogger logger, int seed = 1)
    {
        var room = new VirtualRoom(logger);
        float w = Right - Left, d = Back - Front;
        var wall = new Scalar(196, 206, 214);
        room.Add(new RoomPlane("floor", PlaneKind.Floor, ProceduralPictures.Boards(seed, new Scalar(70, 110, 150)), new(Left, 0, Front), new(w, 0, 0), new(0, 0, d)));
        room.Add(new RoomPlane("ceiling", PlaneKind.Wall, ProceduralPictures.Wall(seed + 1, new Scalar(235, 238, 240)), new(Left, Height, Back), new(w, 0, 0), new(0, 0, -d)));
        room.Add(new RoomPlane("front wall", PlaneKind.Wall, ProceduralPictures.Wall(seed + 2, wall), new(Left, Height, Front), new(w, 0, 0), new(0, -Height, 0)));
        room.Add(new RoomPlane("back wall", PlaneKind.Wall, ProceduralPictures.Wall(seed + 3, wall), new(Right, Height, Back), new(-w, 0, 0), new(0, -Height, 0)));
        room.Add(new RoomPlane("left wall", PlaneKind.Wall, ProceduralPictures.Wall(seed + 4, new Scalar(180, 200, 190)), new(Left, Height, Back), new(0, 0, -d), new(0, -Height, 0)));
        room.Add(new RoomPlane("right wall", PlaneKind.Wall, ProceduralPictures.Wall(seed + 5, new Scalar(180, 200, 190)), new(Right, Height, Front), new(0, 0, d), new(0, -Height, 0)));
        var wood = ProceduralPictures.Boards(seed + 6, new Scalar(40, 70, 110), 512, 320, 5);
        room.Add(new RoomPlane("table", PlaneKind.Table, wood, new(-0.7f, 0.75f, -2.2f), new(1.4f, 0, 0), new(0, 0, 0.8f)));
        room.Add(new RoomPlane("table edge", PlaneKind.Table, wood, new(-0.7f, 0.75f, -1.4f), new(1.4f, 0, 0), new(0, -0.06f, 0)));
        room.AddBox("box", new(1.7f, 0, -1.8f), new(2.2f, 0.4f, -1.4f), new Scalar(90, 150, 190), seed + 7);
        room.AddBox("crate", new(-2.4f, 0, 0.4f), new(-1.9f, 0.3f, 0.9f), new Scalar(60, 90, 120), seed + 8);
        room.AddBox("book", new(0.15f, 0.75f, -2.0f), new(0.45f, 0.79f, -1.75f), new Scalar(120, 40, 40), seed + 9);
        return room;
    }

    /// <summary>
    /// Hangs every picture of <paramref name="folder"/> (PNG, JPEG, BMP, WebP; by name). Files that
    /// cannot be read are skipped with a log line. Returns how many were hung.
    /// </summary>
    public int HangPicturesFrom(string folder)
    {
        if (!Directory.Exists(folder))
        {
            logger.LogInformation("No poster folder at {Folder}; the virtual room has no posters from it.", folder);
            return 0;
        }
        string[] extensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];
        var files = Directory.EnumerateFiles(folder)
            .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal);
        return files.Count(f => HangPicture(f) != null);
    }

    /// <summary>Hangs the picture file on the next free spot of the walls; null (and a log line) when it cannot be read or the walls are full.</summary>
    public RoomPlane? HangPicture(string path)
    {
        Mat? picture = null;
        try
        {
            picture = File.Exists(path) ? Cv2.ImDecode(File.ReadAllBytes(path), ImreadModes.Color) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCvSharpException)
        {
            logger.LogWarning("Could not read the picture {Path} for the virtual room: {Error}", path, e.Message);
            return null;
        }
        using (picture)
        {
            if (picture == null || picture.Empty())
            {
                logger.LogWarning("Could not read the picture {Path} for the virtual room.", path);
                return null;
            }
            return HangPicture(picture, Path.GetFileNameWithoutExtension(path));
        }
    }

    /// <summary>
    /// Hangs a BGR picture on the next free spot of the walls, <paramref name="width"/> metres wide;
    /// null (and a log line) when every spot is taken.
    /// </summary>
    public RoomPlane? HangPicture(Mat picture, string name, float width = PictureWidth)
    {
        lock (gate)
        {
            if (picturesHung >= Slots.Length)
            {
                logger.LogWarning("The virtual room's walls are full; {Name} was not hung.", name);
                return null;
            }
            var plane = MakePicture(picture, name, Slots[picturesHung], width);
            picturesHung++;
            Add(plane);
            logger.LogInformation("Hung {Name} in the virtual room.", name);
            return plane;
        }
    }

    private static RoomPlane MakePicture(Mat picture, string name, PictureSlot slot, float width)
    {
        float aspect = (float)picture.Height / picture.Width;
        float height = width * aspect;
        if (height > MaxPictureHeight)
            (width, height) = (MaxPictureHeight / aspect, MaxPictureHeight);
        using var texture = Fit(picture);
        var normal = Vector3.Cross(slot.Right, Vector3.UnitY); // into the room
        var topLeft = slot.Centre - slot.Right * (width / 2) + Vector3.UnitY * (height / 2) + normal * WallGap;
        return new RoomPlane(name, PlaneKind.Picture, texture, topLeft, slot.Right * width, -Vector3.UnitY * height);
    }

    private static Mat Fit(Mat picture)
    {
        var bgr = new Mat();
        if (picture.Channels() == 3) picture.CopyTo(bgr);
        else Cv2.CvtColor(picture, bgr, picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        int longest = Math.Max(bgr.Width, bgr.Height);
        if (longest > MaxPictureTexture)
        {
            double s = (double)MaxPictureTexture / longest;
            Cv2.Resize(bgr, bgr, new Size(0, 0), s, s, InterpolationFlags.Area);
        }
        return bgr;
    }

    private void AddBox(string name, Vector3 min, Vector3 max, Scalar colour, int seed)
    {
        using var texture = ProceduralPictures.Wall(seed, colour, 128, 128);
        Cv2.Rectangle(texture, new Rect(4, 4, 120, 120), new Scalar(colour.Val0 * 0.6, colour.Val1 * 0.6, colour.Val2 * 0.6), 3);
        var d = max - min;
        Add(new RoomPlane(name + " top", PlaneKind.Clutter, texture, new(min.X, max.Y, min.Z), new(d.X, 0, 0), new(0, 0, d.Z)));
        Add(new RoomPlane(name + " front", PlaneKind.Clutter, texture, new(min.X, max.Y, max.Z), new(d.X, 0, 0), new(0, -d.Y, 0)));
        Add(new RoomPlane(name + " back", PlaneKind.Clutter, texture, new(max.X, max.Y, min.Z), new(-d.X, 0, 0), new(0, -d.Y, 0)));
        Add(new RoomPlane(name + " left", PlaneKind.Clutter, texture, new(min.X, max.Y, min.Z), new(0, 0, d.Z), new(0, -d.Y, 0)));
        Add(new RoomPlane(name + " right", PlaneKind.Clutter, texture, new(max.X, max.Y, max.Z), new(0, 0, -d.Z), new(0, -d.Y, 0)));
    }

    private void Add(RoomPlane plane)
    {
        lock (gate)
            Volatile.Write(ref planes, [.. planes, plane]);
    }

    /// <param name="Right">Direction along the wall that is "right" for someone facing it.</param>
    private readonly record struct PictureSlot(Vector3 Centre, Vector3 Right);
}
