using Framelink.Platform.Native.Permissions;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Native.Dialogs;

/// <summary>
/// Runtime permission requests as an in-app prompt: a card with the reason and Allow / Don't
/// allow. A grant is remembered in the <see cref="PermissionStore"/> and answered at once on later
/// requests; a refusal is remembered too, but a later request asks again, as a phone does until
/// the user says not to. Main thread only.
/// </summary>
public sealed class PermissionPrompt : Component
{
    private Label message = null!;
    private string? permission;
    private Action<bool>? answer;

    public PermissionStore Store { get; set; } = null!;

    public bool IsOpen => this.answer is not null;

    public static PermissionPrompt Create(Node canvas, PermissionStore store)
    {
        var root = DialogKit.Root(canvas, "permissionPrompt");
        var prompt = root.AddComponent<PermissionPrompt>();
        prompt.Store = store;
        var card = root.AddChild("permissionCard");
        card.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(920, 560));
        var image = card.AddComponent<Image>();
        image.Color = DialogKit.Surface;
        image.CornerRadius = 32;
        DialogKit.Text(card, "permissionTitle", DialogKit.T(canvas.Scene, "Permission"), DialogKit.Heading, DialogKit.Ink, 0, 48, 820, 80);
        prompt.message = DialogKit.Text(card, "permissionMessage", "", DialogKit.Body, DialogKit.Secondary, 0, 140, 820, 180, wrap: true);
        DialogKit.Button(card, "PermissionDeny", DialogKit.T(canvas.Scene, "Don't allow"), false, -215, 370, 390).OnClick.Add(() => prompt.Answer(false));
        DialogKit.Button(card, "PermissionAllow", DialogKit.T(canvas.Scene, "Allow"), true, 215, 370, 390).OnClick.Add(() => prompt.Answer(true));
        return prompt;
    }

    /// <summary>Answers at once when <paramref name="permission"/> was granted before; otherwise shows the prompt.</summary>
    public void Request(string permission, string reason, Action<bool> onAnswer)
    {
        if (Store.IsGranted(permission))
        {
            onAnswer(true);
            return;
        }
        if (this.answer is not null)
            Answer(false);
        this.permission = permission;
        this.answer = onAnswer;
        message.Text = DialogKit.T(Node.Scene, reason);
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    private void Answer(bool granted)
    {
        var answer = this.answer;
        this.answer = null;
        Node.SetActive(false);
        if (answer is null || this.permission is null)
            return;
        Store.Set(this.permission, granted);
        answer(granted);
    }
}
