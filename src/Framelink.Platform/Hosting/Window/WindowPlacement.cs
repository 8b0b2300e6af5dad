using System.Text.Json;
using System.Text.Json.Serialization;
using Framelink.Platform.Storage;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Where the window was and how large, kept between runs in a small JSON file. A missing,
/// unreadable or implausible file gives the default portrait window; sizes are kept to at least
/// the window's minimum.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MinWidth = 360, MinHeight = 480, MaxSide = 16384;

    public static WindowPlacement Default { get; } = new(-1, -1, 540, 960);

    /// <summary>Whether the position was remembered (a new window is left where the desktop puts it).</summary>
    [JsonIgnore]
    public bool HasPosition => X >= 0 && Y >= 0;

    public static WindowPlacement Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return Default;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(path));
            if (p is null || p.Width <= 0 || p.Height <= 0 || p.Width > MaxSide || p.Height > MaxSide || Math.Abs(p.X) > MaxSide || Math.Abs(p.Y) > MaxSide)
                return Default;
            return p with { Width = Math.Max(MinWidth, p.Width), Height = Math.Max(MinHeight, p.Height) };
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return Default;
        }
    }

    public void Save(string path) => AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this));
}
