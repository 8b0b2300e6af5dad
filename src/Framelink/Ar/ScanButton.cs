using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>
/// The hold-to-scan control: the press (pointer down on it, or the space bar going down) calls
/// <see cref="FilesManager.OnScanButtonHold"/>, the release <see cref="FilesManager.OnScenButtonUp"/>.
/// While held, <see cref="Fill"/> grows over one attempt period, so the button fills.
/// </summary>
public sealed class ScanButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public FilesManager? files;
    public RectTransform? Fill;
    public float FillSize { get; set; } = 200;

    /// <summary>Hidden while the button is held (a hint drawn over the picture would be captured with it) and while a picture is tracked (its content is on it).</summary>
    public Node? hideWhileHeld;

    bool pointerHeld, keyHeld;
    double heldFor;

    public bool IsHeld => pointerHeld || keyHeld;

    public void OnPointerDown(PointerEventData eventData) => Press(ref pointerHeld);

    public void OnPointerUp(PointerEventData eventData) => Release(ref pointerHeld);

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.WasPressed(Key.Space)) Press(ref keyHeld);
        if (input.WasReleased(Key.Space)) Release(ref keyHeld);
        heldFor = IsHeld ? heldFor + Scene.Clock.DeltaTime : 0;
        hideWhileHeld?.SetActive(!IsHeld && !FilesManager.IsTracked);
        if (Fill is not null)
        {
            float share = (float)Math.Min(1, heldFor / FilesManager.AttemptPause);
            Fill.SizeDelta = new Vector2(FillSize * share);
        }
    }

    protected override void OnDisable()
    {
        // Leaving the camera screen while holding lets go.
        if (IsHeld) files?.OnScenButtonUp();
        pointerHeld = keyHeld = false;
    }

    void Press(ref bool source)
    {
        bool was = IsHeld;
        source = true;
        if (!was) files?.OnScanButtonHold();
    }

    void Release(ref bool source)
    {
        if (!source) return;
        source = false;
        if (!IsHeld) files?.OnScenButtonUp();
    }
}
