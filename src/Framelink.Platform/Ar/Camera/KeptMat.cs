using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A Mat kept from frame to frame with its native argument proxies (<c>cv::_InputArray</c>,
/// <c>cv::_OutputArray</c>) made once, for the <see cref="KeptCv"/> calls. Passing a Mat to a
/// <c>Cv2</c> call makes new proxies, two managed objects each, on every call (and an output proxy
/// is disposed by the call), so code that runs for every camera frame goes through
/// <see cref="KeptCv"/> instead. The proxies point at the Mat object itself, so they stay valid
/// when a call reallocates its pixels.
/// </summary>
internal sealed class KeptMat : IDisposable
{
    private readonly InputArray input;
    private readonly InputOutputArray output;

    public KeptMat() : this(new Mat()) { }

    /// <summary>Takes <paramref name="mat"/> over: it is disposed with this.</summary>
    public KeptMat(Mat mat)
    {
        Mat = mat;
        input = InputArray.Create(mat);
        output = InputOutputArray.Create(mat);
    }

    public Mat Mat { get; }

    /// <summary>The native input proxy; valid while this lives (callers keep this alive across the call).</summary>
    internal IntPtr InputPointer => input.CvPtr;

    /// <summary>The native output (or input-and-output) proxy; valid while this lives.</summary>
    internal IntPtr OutputPointer => output.CvPtr;

    public void Dispose()
    {
        input.Dispose();
        output.Dispose();
        Mat.Dispose();
    }
}
