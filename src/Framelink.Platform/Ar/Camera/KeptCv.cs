using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// The OpenCV calls made for every camera frame, on <see cref="KeptMat"/>s: the same native
/// functions <c>Cv2</c> calls, with the kept proxies, so a frame allocates nothing. Errors are
/// raised as <c>Cv2</c> raises them.
/// </summary>
internal static class KeptCv
{
    public static void WarpPerspective(KeptMat source, KeptMat into, KeptMat homography, Size size, InterpolationFlags flags, BorderTypes border)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_warpPerspective_MisInputArray(
            source.InputPointer, into.OutputPointer, homography.InputPointer, size, (int)flags, (int)border, default));
        GC.KeepAlive(source);
        GC.KeepAlive(into);
        GC.KeepAlive(homography);
    }

    /// <summary><paramref name="into"/> = <paramref name="source"/> × <paramref name="scale"/>, saturated, of the same type (may be the same Mat).</summary>
    public static void Scale(KeptMat source, KeptMat into, double scale)
    {
        NativeMethods.HandleException(NativeMethods.core_Mat_convertTo(source.Mat.CvPtr, into.OutputPointer, -1, scale, 0));
        GC.KeepAlive(source);
        GC.KeepAlive(into);
    }

    public static void FillConvexPoly(KeptMat image, KeptMat points, Scalar colour, LineTypes line, int shift)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_fillConvexPoly_InputOutputArray(
            image.OutputPointer, points.InputPointer, colour, (int)line, shift));
        GC.KeepAlive(image);
        GC.KeepAlive(points);
    }

    public static void GaussianBlur(KeptMat source, KeptMat into, double sigma)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_GaussianBlur(
            source.InputPointer, into.OutputPointer, new Size(0, 0), sigma, 0, BorderTypes.Default));
        GC.KeepAlive(source);
        GC.KeepAlive(into);
    }

    /// <summary>Saturating <paramref name="a"/> + <paramref name="b"/>.</summary>
    public static void Add(KeptMat a, KeptMat b, KeptMat into)
    {
        NativeMethods.HandleException(NativeMethods.core_add(a.InputPointer, b.InputPointer, into.OutputPointer, IntPtr.Zero, -1));
        GC.KeepAlive(a);
        GC.KeepAlive(b);
        GC.KeepAlive(into);
    }

    /// <summary>Saturating <paramref name="a"/> − <paramref name="b"/>.</summary>
    public static void Subtract(KeptMat a, KeptMat b, KeptMat into)
    {
        NativeMethods.HandleException(NativeMethods.core_subtract_InputArray2(a.InputPointer, b.InputPointer, into.OutputPointer, IntPtr.Zero, -1));
        GC.KeepAlive(a);
        GC.KeepAlive(b);
        GC.KeepAlive(into);
    }

    public static void CvtColor(KeptMat source, KeptMat into, ColorConversionCodes code)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(source.InputPointer, into.OutputPointer, (int)code, 0));
        GC.KeepAlive(source);
        GC.KeepAlive(into);
    }

    /// <summary>
    /// As <see cref="CvtColor(KeptMat, KeptMat, ColorConversionCodes)"/>, from <paramref name="pixels"/>
    /// (pinned by the caller) through a header made and freed natively for the call: no managed wrapper.
    /// </summary>
    public static void CvtColor(IntPtr pixels, int rows, int cols, MatType type, KeptMat into, ColorConversionCodes code)
    {
        NativeMethods.HandleException(NativeMethods.core_Mat_new8(rows, cols, type, pixels, IntPtr.Zero, out var header));
        try
        {
            NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(header, out var input));
            try
            {
                NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(input, into.OutputPointer, (int)code, 0));
                GC.KeepAlive(into);
            }
            finally
            {
                NativeMethods.HandleException(NativeMethods.core_InputArray_delete(input));
            }
        }
        finally
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_delete(header));
        }
    }

    public static void Resize(KeptMat source, KeptMat into, Size size, InterpolationFlags flags)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_resize(source.InputPointer, into.OutputPointer, size, 0, 0, (int)flags));
        GC.KeepAlive(source);
        GC.KeepAlive(into);
    }
}
