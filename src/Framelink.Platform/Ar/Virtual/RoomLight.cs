using System.Numerics;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// How the virtual room is lit for one frame. <see cref="AtTime"/> gives the room's own slowly
/// drifting daylight; tests set the fields to the conditions they study. A value, so that a
/// running camera lights every frame without allocating.
/// </summary>
public readonly record struct RoomLight
{
    public RoomLight() { }

    /// <summary>Overall gain of the light on every plane (1 is a normally lit room).</summary>
    public double Brightness { get; init; } = 1.0;

    /// <summary>Direction the main light shines from (towards the light), room coordinates.</summary>
    public Vector3 TowardsLight { get; init; } = Vector3.Normalize(new Vector3(0.4f, 1f, 0.6f));

    /// <summary>Share of the light that comes from the main light rather than from all around, 0..1.</summary>
    public double Directional { get; init; } = 0.35;

    public bool Torch { get; init; }

    /// <summary>Standard deviation of the sensor noise in grey levels.</summary>
    public double NoiseSigma { get; init; } = 2.0;

    /// <summary>Extra lens blur (Gaussian sigma in pixels) on top of the slight blur every frame has.</summary>
    public double BlurSigma { get; init; }

    /// <summary>The room's light at <paramref name="seconds"/> of its clock: the daylight drifts by some ±12 % over about ten seconds.</summary>
    public static RoomLight AtTime(double seconds, bool torch, double noiseSigma) => new()
    {
        Brightness = 0.92 + 0.12 * Math.Sin(seconds * 0.6) + 0.03 * Math.Sin(seconds * 2.3),
        TowardsLight = Vector3.Normalize(new Vector3((float)(0.4 + 0.3 * Math.Sin(seconds * 0.2)), 1f, 0.6f)),
        Torch = torch,
        NoiseSigma = noiseSigma,
    };
}
