using System.Numerics;

namespace Framelink.Platform.Input;

/// <summary>
/// Pinch and drag-end gestures, recognised from the pointer once per frame in the event phase;
/// the app polls the results in its frame ticks (or listens to the events, raised in the event
/// phase). A pinch comes from two touches (<see cref="InputState.SecondTouch"/>), the mouse wheel,
/// or a drag with Ctrl held (dragging up grows). A press that pinched never ends as a drag.
/// </summary>
public sealed class Gestures
{
    const int Samples = 16;
    const double VelocityWindow = 0.1;
    readonly Vector2[] samplePositions = new Vector2[Samples];
    readonly double[] sampleTimes = new double[Samples];
    int sampleCount;
    Vector2 pressPosition, lastPosition;
    float lastTouchDistance;
    double pressTime;
    bool tracking, pinchedThisPress;

    /// <summary>
    /// The recognizer's setting for touches over UI controls: on, they make gestures like any
    /// other; off, a press or wheel over a control (a button, field, list) is left to the control.
    /// </summary>
    public bool UiMode { get; set; } = true;

    /// <summary>Scale change per wheel notch (1.1 = ten percent larger per notch up).</summary>
    public float WheelScaleStep { get; set; } = 1.1f;

    /// <summary>Window pixels of upward Ctrl-drag that double the scale.</summary>
    public float CtrlDragPixelsPerDoubling { get; set; } = 200;

    /// <summary>Window pixels a press must travel to end as a drag gesture.</summary>
    public float DragEndThreshold { get; set; } = 20;

    /// <summary>This frame's multiplicative scale change: 1 when not pinching.</summary>
    public float ScaleDelta { get; private set; } = 1;

    public bool IsPinching { get; private set; }

    /// <summary>The drag that ended this frame, if one did.</summary>
    public DragEnd? DragEnded { get; private set; }

    /// <summary>The last drag that ended, kept until the next one.</summary>
    public DragEnd? LastDragEnd { get; private set; }

    public event Action<float>? Pinched;
    public event Action<DragEnd>? DragFinished;

    /// <summary>
    /// Reads this frame's input. <paramref name="overControl"/> says whether the press (or, with no
    /// press, the pointer) is over a UI control. Called by the event system; tools may call it directly.
    /// </summary>
    public void Update(InputState input, float deltaTime, bool overControl)
    {
        ScaleDelta = 1;
        IsPinching = false;
        DragEnded = null;
        var at = input.PointerPosition;

        if (input.PointerPressed)
        {
            tracking = UiMode || !overControl;
            pressPosition = lastPosition = at;
            sampleCount = 0;
            lastTouchDistance = 0;
            pinchedThisPress = false;
            pressTime = 0;
        }

        bool active = tracking && (input.PointerHeld || input.PointerReleased);
        if (active)
        {
            pressTime += deltaTime;
            if (input.PointerHeld && input.SecondTouch is { } second) TwoFingerPinch(Vector2.Distance(at, second));
            else lastTouchDistance = 0;
            if (input.PointerHeld && input.SecondTouch is null && input.Control && at.Y != lastPosition.Y)
                Pinch(MathF.Pow(2, (at.Y - lastPosition.Y) / CtrlDragPixelsPerDoubling));
            Sample(at);
        }

        if (input.WheelDelta != 0 && (UiMode || !overControl))
            Pinch(MathF.Pow(WheelScaleStep, input.WheelDelta));

        if (active && input.PointerReleased)
        {
            tracking = false;
            var vector = at - pressPosition;
            if (!pinchedThisPress && vector.Length() >= DragEndThreshold)
            {
                var end = new DragEnd(pressPosition, vector, ReleaseVelocity(at), pressTime);
                DragEnded = LastDragEnd = end;
                DragFinished?.Invoke(end);
            }
        }
        lastPosition = at;
    }

    void Sample(Vector2 at)
    {
        int i = sampleCount++ % Samples;
        samplePositions[i] = at;
        sampleTimes[i] = pressTime;
    }

    // Movement over the last tenth of a second of the press: a drag that stopped before the release has no speed.
    Vector2 ReleaseVelocity(Vector2 at)
    {
        int oldest = -1;
        for (int k = Math.Max(0, sampleCount - Samples); k < sampleCount; k++)
        {
            int i = k % Samples;
            if (pressTime - sampleTimes[i] <= VelocityWindow + 1e-4) { oldest = i; break; }
        }
        if (oldest < 0) return Vector2.Zero;
        double dt = pressTime - sampleTimes[oldest];
        return dt > 0 ? (at - samplePositions[oldest]) / (float)dt : Vector2.Zero;
    }

    void TwoFingerPinch(float distance)
    {
        if (lastTouchDistance > 0 && distance > 0) Pinch(distance / lastTouchDistance);
        else pinchedThisPress = true;
        lastTouchDistance = distance;
    }

    void Pinch(float factor)
    {
        ScaleDelta *= factor;
        IsPinching = true;
        pinchedThisPress = true;
        Pinched?.Invoke(factor);
    }
}
