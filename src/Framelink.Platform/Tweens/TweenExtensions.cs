using System.Globalization;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tweens;

/// <summary>
/// Tweens of the usual properties, started on the scene's <see cref="TweenRunner"/> and returned
/// so settings chain: <c>overlay.ColorTo(Color.White, 0.5).WithDelay(1).Then(EndOverlay)</c>.
/// Each reads its start value when its delay is over, not when it is made.
/// </summary>
public static class TweenExtensions
{
    public static Tween ColorTo(this Graphic graphic, Color to, double duration) =>
        Runner(graphic).To(graphic, () => graphic.Color, c => graphic.Color = c, to, duration, Color.Lerp);

    public static Tween MoveAnchoredX(this RectTransform rect, float x, double duration) =>
        Runner(rect).To(rect, () => rect.AnchoredX, v => rect.AnchoredX = v, x, duration, Lerp);

    public static Tween MoveAnchoredY(this RectTransform rect, float y, double duration) =>
        Runner(rect).To(rect, () => rect.AnchoredY, v => rect.AnchoredY = v, y, duration, Lerp);

    public static Tween MoveAnchored(this RectTransform rect, Vector2 to, double duration) =>
        Runner(rect).To(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration, Vector2.Lerp);

    /// <summary>Animates the rect's size (width and height in canvas units, whatever its anchors).</summary>
    public static Tween SizeTo(this RectTransform rect, Vector2 size, double duration) =>
        Runner(rect).To(rect, () => rect.Size, v => rect.Size = v, size, duration, Vector2.Lerp);

    public static Tween ScaleTo(this Node node, Vector3 scale, double duration) =>
        Runner(node).To(node, () => node.LocalScale, v => node.LocalScale = v, scale, duration, Vector3.Lerp);

    public static Tween ScaleTo(this Node node, float uniform, double duration) => node.ScaleTo(new Vector3(uniform), duration);

    public static Tween MoveLocalX(this Node node, float x, double duration) =>
        Runner(node).To(node, () => node.LocalPosition.X, v => node.LocalPosition = node.LocalPosition with { X = v }, x, duration, Lerp);

    /// <summary>A material belongs to no node, so the scene's runner is passed in.</summary>
    public static Tween FloatTo(this Material material, TweenRunner tweens, string property, float value, double duration) =>
        tweens.To(material, () => material.GetFloat(property), v => material.SetFloat(property, v), value, duration, Lerp);

    /// <summary>Types <paramref name="text"/> out, character by character, replacing the label's text.</summary>
    public static Tween TextTo(this Label label, string text, double duration) =>
        Runner(label).To(label, () => 0f, p => label.Text = text[..(int)MathF.Round(p * text.Length)], 1f, duration, Lerp);

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, writing each value with <paramref name="format"/> (invariant culture).</summary>
    public static Tween CountTo(this Label label, float from, float to, double duration, string format = "0") =>
        Runner(label).To(label, () => from, v => label.Text = v.ToString(format, CultureInfo.InvariantCulture), to, duration, Lerp);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static TweenRunner Runner(Component c) => c.Scene.Tweens;

    static TweenRunner Runner(Node n) => (n.Scene ?? throw new InvalidOperationException(
        $"Cannot tween '{n.Name}': it is not in a scene (a template); instantiate it first.")).Tweens;
}
