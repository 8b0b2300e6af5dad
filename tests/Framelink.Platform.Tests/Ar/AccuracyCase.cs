using System.Numerics;
using Framelink.Platform.Ar.Camera;

namespace Framelink.Platform.Tests.Ar;

/// <summary>One camera image of a poster with the poster's true corners, under a named condition.</summary>
public sealed record AccuracyCase(string Condition, int PosterSeed, CameraFrame Frame, Vector2?[] TrueCorners);
