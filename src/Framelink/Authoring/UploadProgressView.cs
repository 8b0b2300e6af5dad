using System.Globalization;
using System.Numerics;
using Framelink.Platform.Net;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Authoring;

/// <summary>
/// The loading popup's progress during an upload: "Uploading… N %" in its label and a bar that
/// fills, read every frame from the request in flight. A request without files read from disk
/// (a name-only update) leaves the popup as it is.
/// </summary>
public sealed class UploadProgressView : Component
{
    public Label label = null!;
    public RectTransform bar = null!;
    public RectTransform fill = null!;
    public Func<string, string> translate = t => t;

    WebRequest? request;
    string? restText;

    /// <summary>The last percentage shown, for tools and tests; -1 when none is shown.</summary>
    public int ShownPercent { get; private set; } = -1;

    public void Follow(WebRequest uploading)
    {
        if (uploading.Form is not { } form || form.DiskFileBytes() == 0) return;
        request = uploading;
        restText ??= label.Text;
        bar.Node.SetActive(true);
        Show(0);
    }

    public void Stop()
    {
        request = null;
        ShownPercent = -1;
        bar.Node.SetActive(false);
        if (restText is not null) label.Text = restText;
        restText = null;
    }

    protected override void OnUpdate()
    {
        if (request is null) return;
        Show((int)(request.UploadProgress * 100));
    }

    void Show(int percent)
    {
        if (percent == ShownPercent) return;
        ShownPercent = percent;
        label.Text = translate("Uploading…") + " " + percent.ToString(CultureInfo.InvariantCulture) + " %";
        fill.SizeDelta = new Vector2(bar.Width * percent / 100f, fill.SizeDelta.Y);
    }
}
