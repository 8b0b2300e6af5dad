using System.Numerics;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// Moves the virtual camera's device with the mouse and keys while Alt is held, so the same keys
/// still type into fields and steer placed characters otherwise: drag to look around, W/A/S/D to
/// walk, the wheel or Q/E to lean in and back. Pictures dropped onto the window are hung on the
/// virtual room's walls (read off the main thread). Frame tick, main thread.
/// </summary>
public sealed class VirtualDeviceControls(VirtualCamera camera) : Component
{
    /// <summary>Degrees the view turns per pixel of drag.</summary>
    public float LookPerPixel { get; set; } = 0.2f;

    /// <summary>Walking speed in metres per second.</summary>
    public float WalkSpeed { get; set; } = 1.2f;

    /// <summary>Metres leaned per wheel notch; Q/E lean at this many metres per second.</summary>
    public float LeanStep { get; set; } = 0.1f;

    public bool HangDroppedPictures { get; set; } = true;

    private Vector2? lastPointer;

    protected internal override void OnUpdate()
    {
        var input = Scene.Input;
        float dt = Scene.Clock.RealDeltaTime;
        if (HangDroppedPictures)
            foreach (var path in input.DroppedFiles)
                _ = BackgroundWork.Run("Hang a dropped picture", () => camera.Room.HangPicture(path));

        // The device eases on the camera's own thread when it runs; step it here otherwise.
        if (!camera.IsRunning)
            camera.Device.Step(dt);
        if (!input.IsHeld(Key.LeftAlt))
        {
            lastPointer = null;
            return;
        }
        if (input.PointerHeld && lastPointer is { } last)
        {
            var d = input.PointerPosition - last;
            // Window y grows upwards, so dragging up looks up.
            camera.Device.Look(d.X * LookPerPixel, d.Y * LookPerPixel);
        }
        lastPointer = input.PointerHeld ? input.PointerPosition : null;

        float forward = Axis(input, Key.W, Key.S), right = Axis(input, Key.D, Key.A);
        if (forward != 0 || right != 0)
            camera.Device.Move(forward * WalkSpeed * dt, right * WalkSpeed * dt);
        float lean = input.WheelDelta * LeanStep + Axis(input, Key.E, Key.Q) * LeanStep * 10 * dt;
        if (lean != 0)
            camera.Device.Lean(lean);
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.IsHeld(positive) ? 1 : 0) - (input.IsHeld(negative) ? 1 : 0);
}
