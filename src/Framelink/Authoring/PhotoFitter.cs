using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Authoring;

/// <summary>
/// The gestures on the gallery picture being fitted: a drag moves it, a pinch (the wheel, or
/// Ctrl + drag) scales it about its centre and asks the constructor whether it still covers the
/// frame; the end of a drag lets the constructor recentre a picture that does not.
/// </summary>
public sealed class PhotoFitter : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public TargetConstructor constructor = null!;

    public const float MinScale = 0.2f, MaxScale = 8f;

    protected override void OnUpdate()
    {
        if (Scene.Services.Get<Gestures>() is not { IsPinching: true } g || g.ScaleDelta == 1) return;
        var scale = Math.Clamp(Node.LocalScale.X * g.ScaleDelta, MinScale, MaxScale);
        Node.LocalScale = new Vector3(scale, scale, 1);
        constructor.OnPinch();
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // Ctrl + drag is the desktop's pinch, not a move.
        if (Scene.Input.Control) return;
        var rect = Node.RequireComponent<RectTransform>();
        rect.AnchoredPosition += eventData.Delta / rect.Scale;
    }

    public void OnEndDrag(PointerEventData eventData) => constructor.OnDragEnd();
}
