using Framelink.Platform.Ar.Virtual;
using OpenCvSharp;

namespace Framelink.Tests.Ar;

/// <summary>Small pictures for scripted answers: a generated poster as JPEG bytes and Base64.</summary>
public static class ScannedPictures
{
    public static byte[] PosterJpeg(int seed = 7, int width = 120, int height = 160)
    {
        using var poster = ProceduralPictures.Poster(seed, width, height);
        Cv2.ImEncode(".jpg", poster, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        return jpeg;
    }

    public static string PosterBase64(int seed = 7) => Convert.ToBase64String(PosterJpeg(seed));
}
