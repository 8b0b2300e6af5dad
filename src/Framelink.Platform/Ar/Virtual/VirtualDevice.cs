using System.Numerics;
using Framelink.Platform.Ar.Geometry;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// The virtual phone held in the room. Input of any kind (mouse, keys, a script) says where to go
/// with <see cref="Look"/>, <see cref="Move"/> and <see cref="Lean"/>; <see cref="Step"/> eases the
/// pose towards that goal, so the picture moves smoothly as a hand-held phone's does. Any thread:
/// commands and steps take a lock.
/// </summary>
public sealed class VirtualDevice
{
    /// <summary>How fast the pose closes on its goal, per second (about 95 % in 0.25 s).</summary>
    public const double Smoothing = 12.0;

    private const float Margin = 0.25f, MinHeight = 0.15f, MaxHeight = 2.4f, MaxPitch = 85f;
    private readonly object gate = new();
    private State current, goal;

    public VirtualDevice(Vector3 position, float yawDegrees = 0, float pitchDegrees = 0)
    {
        current = goal = Clamp(new State(position, yawDegrees, pitchDegrees));
    }

    /// <summary>World-from-camera pose now (the camera looks down its −Z).</summary>
    public Pose Pose
    {
        get { lock (gate) return current.ToPose(); }
    }

    /// <summary>Where the pose is heading.</summary>
    public Pose GoalPose
    {
        get { lock (gate) return goal.ToPose(); }
    }

    /// <summary>Turns the view: positive yaw to the right, positive pitch up, in degrees.</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        lock (gate)
            goal = Clamp(goal with { Yaw = goal.Yaw + yawDegrees, Pitch = goal.Pitch + pitchDegrees });
    }

    /// <summary>Walks, in metres, along the floor relative to where the view points.</summary>
    public void Move(float forward, float right)
    {
        lock (gate)
        {
            float yaw = goal.Yaw * MathF.PI / 180;
            var ahead = new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw));
            var side = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            goal = Clamp(goal with { Position = goal.Position + ahead * forward + side * right });
        }
    }

    /// <summary>Leans in (positive) or back, in metres along the line of sight, up and down included.</summary>
    public void Lean(float distance)
    {
        lock (gate)
        {
            var forward = goal.ToPose().TransformDirection(-Vector3.UnitZ);
            goal = Clamp(goal with { Position = goal.Position + forward * distance });
        }
    }

    /// <summary>Puts the device exactly there at once, goal included; <paramref name="rollDegrees"/> turns the phone about its line of sight (positive: counter-clockwise as the user sees the screen).</summary>
    public void Place(Vector3 position, float yawDegrees, float pitchDegrees, float rollDegrees = 0)
    {
        lock (gate)
            current = goal = Clamp(new State(position, yawDegrees, pitchDegrees, rollDegrees));
    }

    /// <summary>Eases the pose towards the goal over <paramref name="seconds"/> of time.</summary>
    public void Step(double seconds)
    {
        if (seconds <= 0)
            return;
        float t = (float)(1 - Math.Exp(-Smoothing * seconds));
        lock (gate)
            current = new State(
                Vector3.Lerp(current.Position, goal.Position, t),
                current.Yaw + (goal.Yaw - current.Yaw) * t,
                current.Pitch + (goal.Pitch - current.Pitch) * t,
                current.Roll + (goal.Roll - current.Roll) * t);
    }

    private static State Clamp(State s) => s with
    {
        Position = new Vector3(
            Math.Clamp(s.Position.X, VirtualRoom.Left + Margin, VirtualRoom.Right - Margin),
            Math.Clamp(s.Position.Y, MinHeight, MaxHeight),
            Math.Clamp(s.Position.Z, VirtualRoom.Front + Margin, VirtualRoom.Back - Margin)),
        Pitch = Math.Clamp(s.Pitch, -MaxPitch, MaxPitch),
    };

    private readonly record struct State(Vector3 Position, float Yaw, float Pitch, float Roll = 0)
    {
        // Roll about the line of sight first, then pitch about the camera's X, then yaw about the room's Y; positive yaw turns right.
        public Pose ToPose() => new(Position, Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw * MathF.PI / 180) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathF.PI / 180) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Roll * MathF.PI / 180)));
    }
}
