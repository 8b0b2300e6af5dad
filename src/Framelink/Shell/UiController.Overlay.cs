using Framelink.Platform.Graphics;
using Framelink.Platform.Tweens;

namespace Framelink.Shell;

public sealed partial class UiController
{
    /// <summary>Length of each half of the overlay transition, seconds.</summary>
    public const double FadeDuration = 0.5;

    Dictionary<string, Action>? actions;

    /// <summary>
    /// The closed action table: the names an overlay transition may run at full white. The empty
    /// name runs nothing. Bodies owned by screens not in the scene yet skip the nodes it lacks.
    /// </summary>
    public IReadOnlyDictionary<string, Action> Actions => actions ??= new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        [nameof(OpenErrorPopup)] = OpenErrorPopup,
        [nameof(CloseError)] = CloseError,
        [nameof(OpenUI)] = OpenUI,
        [nameof(OpenCamera)] = OpenCamera,
        [nameof(OpenMainPanel)] = OpenMainPanel,
        [nameof(OpenProfile)] = OpenProfile,
        [nameof(SuccessFullEmail)] = SuccessFullEmail,
        [nameof(CloseConfirmCodePanel)] = CloseConfirmCodePanel,
        [nameof(Logout)] = Logout,
        [nameof(CloseNewTargetPanel)] = CloseNewTargetPanel,
        [nameof(OpenNewTargetPanel)] = OpenNewTargetPanel,
        [nameof(ClosePreviewTargetPanel)] = ClosePreviewTargetPanel,
        [nameof(CloseChooseFromPopup)] = CloseChooseFromPopup,
        [nameof(OpenPreviewPanel)] = OpenPreviewPanel,
        [nameof(CloseContactPopup)] = CloseContactPopup,
        [nameof(ShowOnSurface)] = ShowOnSurface,
        [nameof(OpenStorePanel)] = OpenStorePanel,
        [nameof(OpenStoreCollectionsListPanel)] = OpenStoreCollectionsListPanel,
        [nameof(OpenARListCollectionPanel)] = OpenARListCollectionPanel,
    };

    /// <summary>
    /// Starts an overlay transition: the action goes into <see cref="methodName"/>, the overlay
    /// catches every pointer press at once when <paramref name="blockInput"/>, and after
    /// <paramref name="delay"/> seconds it fades to white; <see cref="EndOverlay"/> then runs the
    /// action. A transition begun while another still fades in replaces the action of both.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not in the action table.</exception>
    public void BeginOverlay(string action, double delay, bool blockInput)
    {
        if (action.Length > 0 && !Actions.ContainsKey(action))
            throw new ArgumentException($"'{action}' is not an action of the screen controller; the table holds: {string.Join(", ", Actions.Keys)}.", nameof(action));
        methodName = action;
        if (blockInput) Overlay.RaycastTarget = true;
        FadeOverlayIn(delay, EndOverlay);
    }

    /// <summary>At full white: fade back, let input pass, hide the loading popup, run the action in the slot.</summary>
    public void EndOverlay()
    {
        FadeOverlayOut();
        Overlay.RaycastTarget = false;
        if (loadingPopup.ActiveSelf) loadingPopup.SetActive(false);
        if (methodName.Length > 0) Actions[methodName]();
    }

    /// <summary>After <paramref name="delay"/> seconds, fades the overlay from its colour then to opaque white, then calls <paramref name="completion"/>.</summary>
    public void FadeOverlayIn(double delay, Action completion) =>
        Overlay.ColorTo(Color.White, FadeDuration).WithDelay(delay).Then(completion);

    /// <summary>Fades the overlay to transparent white; nothing runs at its end.</summary>
    public void FadeOverlayOut() => Overlay.ColorTo(Color.TransparentWhite255, FadeDuration);

    /// <summary>Sets the overlay to transparent white at once.</summary>
    public void SetErrorToDefault() => Overlay.Color = Color.TransparentWhite255;
}
