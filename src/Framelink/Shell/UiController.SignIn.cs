using System.Collections;
using Framelink.Backend;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

public sealed partial class UiController
{
    public const string RefreshTokenKey = "refresh_token";
    public const string EmailKey = "Email";
    public const string CodeSentText = "Code sent! Check your email, please.";

    /// <summary>Delay before the overlay transition that shows a sign-in result.</summary>
    const double ResultDelay = 1;

    /// <summary>Bearer token of authorized requests; one for the whole app, replaced by each token answer.</summary>
    public static string? access_token;

    public string refresh_token = "";

    /// <summary>Completes once the backend listens and <see cref="baseUrl"/> holds its address (an embedded backend starts beside the first frames).</summary>
    public Task backendReady = Task.CompletedTask;

    /// <summary>
    /// The e-mail request: <paramref name="second"/> false from the login panel, true to resend
    /// the code. Ignored while a sign-in request is in flight.
    /// </summary>
    public void LoginRequest(bool second)
    {
        if (isRequesting) return;
        isRequesting = true;
        StartRoutine(FirstAuth(signupUrl, device.Id, emailField.Text, second));
    }

    /// <summary>The code request; on success the password grant follows.</summary>
    public void ConfirmCode()
    {
        if (isRequesting) return;
        isRequesting = true;
        StartRoutine(ConfirmCodeEnum(signupCodeUrl, device.Id, emailField.Text, codeField.Text));
    }

    /// <summary>The password grant, after a confirmed code.</summary>
    public void GetToken() => StartRoutine(GetToken(getTokenUrl, device.Id, emailField.Text));

    /// <summary>The refresh grant with the stored refresh token, at start.</summary>
    public void RefreshToken() => StartRoutine(RefreshTokenEnum(getTokenUrl, device.Id, refresh_token));

    public void CloseConfirmCodePanelClick() => BeginOverlay(nameof(CloseConfirmCodePanel), 0, false);

    public void LogoutClick() => BeginOverlay(nameof(Logout), 0, false);

    /// <summary>Action: back from the code panel to the login panel.</summary>
    public void CloseConfirmCodePanel()
    {
        Hide(codePanel);
        Show(loginPanel);
    }

    /// <summary>Action: the e-mail was accepted; on to the code panel, its field empty for the new code.</summary>
    public void SuccessFullEmail()
    {
        codeField.Text = "";
        Hide(loginPanel);
        Show(codePanel);
        Hide(loadingPopup);
    }

    /// <summary>
    /// Action: forget the sign-in (every key of the preferences store; the object store and the
    /// app's files stay) and return to the walkthrough.
    /// </summary>
    public void Logout()
    {
        try
        {
            preferences.DeleteAll();
        }
        catch (IOException e)
        {
            log.LogError("The preferences could not be cleared at logout: {Error}", e.Message);
        }
        access_token = null;
        refresh_token = "";
        // The code of this sign-in is spent; the next sign-in gets a new one.
        codeField.Text = "";
        Hide(mainPanel); Hide(profilePanel); Hide(footerPanel);
        Show(walktrough);
    }

    /// <summary>
    /// One sign-in request as a step routine: the loading popup in <paramref name="style"/>, a wait
    /// for the end of the frame and for the backend, the form sent to <c>baseUrl</c> + path, then
    /// <paramref name="handle"/> with the finished request. A backend that never came up goes to
    /// <paramref name="backendDown"/> instead. However the step ends, <c>isRequesting</c> is
    /// cleared, and the loading popup is hidden when it ended before its handling did.
    /// </summary>
    IEnumerator SignInStep(LoadingStyle style, string path, Func<WebForm> form, Action<WebRequest> handle, Action<string> backendDown)
    {
        bool ended = false;
        try
        {
            ShowLoadingPopup(style);
            yield return Wait.EndOfFrame;
            yield return WaitForBackend();
            if (BackendFailure is { } down) { backendDown(down); ended = true; yield break; }
            var request = BackendRequest.SignIn(baseUrl + path, form()).Send();
            yield return request.Wait();
            handle(request);
            ended = true;
        }
        finally
        {
            EndSignInStep(ended);
        }
    }

    IEnumerator FirstAuth(string path, string deviceId, string email, bool second) => SignInStep(LoadingStyle.Dimmed, path,
        () => new WebForm()
            .AddField("email", email)
            .AddField("device_id", deviceId)
            .AddField("device_name", device.Name)
            .AddField("device_os", device.Os),
        request =>
        {
            var answer = BackendAnswer.FromEnvelope(request);
            log.LogInformation("E-mail request ({Kind}): {Answer}", second ? "resend" : "first", answer.Ok ? request.Text : answer.FailureText);
            if (!answer.Ok)
                ShowSignInError(answer.FailureText);
            else if (!second)
            {
                BeginOverlay(nameof(SuccessFullEmail), ResultDelay, true);
                Store(EmailKey, emailField.Text);
            }
            else
            {
                // A new code replaces the one the field may hold.
                codeField.Text = "";
                ShowSignInError(T(CodeSentText));
            }
        },
        ShowSignInError);

    IEnumerator ConfirmCodeEnum(string path, string deviceId, string email, string code) => SignInStep(LoadingStyle.Dimmed, path,
        () => new WebForm()
            .AddField("email", email)
            .AddField("device_id", deviceId)
            .AddField("verify_code", code),
        request =>
        {
            var answer = BackendAnswer.FromEnvelope(request);
            log.LogInformation("Code request: {Answer}", answer.Ok ? request.Text : answer.FailureText);
            if (!answer.Ok)
                ShowSignInError(answer.FailureText);
            else
                GetToken();
        },
        ShowSignInError);

    /// <summary>The password grant's step routine (the loading popup is up already).</summary>
    IEnumerator GetToken(string path, string deviceId, string email) => SignInStep(LoadingStyle.Plain, path,
        () => new WebForm()
            .AddField("email", email)
            .AddField("device_id", deviceId)
            .AddField("grant_type", "password")
            .AddField("client_id", client_id)
            .AddField("client_secret", client_secret),
        request =>
        {
            if (TryReadTokens(request, out var failure))
            {
                BeginOverlay(nameof(OpenUI), ResultDelay, true);
                Store(EmailKey, emailField.Text);
            }
            else
                ShowSignInError(failure);
        },
        ShowSignInError);

    // A failed renewal shows nothing: the login panel stays for a new sign-in.
    IEnumerator RefreshTokenEnum(string path, string deviceId, string refreshToken) => SignInStep(LoadingStyle.Dimmed, path,
        () => new WebForm()
            .AddField("refresh_token", refreshToken)
            .AddField("device_id", deviceId)
            .AddField("grant_type", "refresh_token")
            .AddField("client_id", client_id)
            .AddField("client_secret", client_secret),
        request => BeginOverlay(TryReadTokens(request, out _) ? "OpenUI" : "", ResultDelay, true),
        _ => BeginOverlay("", ResultDelay, true));

    /// <summary>
    /// Reads a token answer into both tokens and stores the refresh token. Either key missing is
    /// a failure; an "error" envelope in its place gives its first validation message.
    /// </summary>
    bool TryReadTokens(WebRequest request, out string failure)
    {
        var answer = BackendAnswer.FromJson(request);
        if (!answer.Ok)
        {
            failure = answer.FailureText;
            log.LogWarning("Token request failed: {Error}", failure);
            return false;
        }
        if (!answer.TryRead(j => (Access: j["access_token"].AsText(), Refresh: j["refresh_token"].AsText()), out var tokens, out failure))
        {
            if (answer.TryRead(j => Envelope.Read(j), out var envelope, out _) && envelope.IsError) failure = envelope.Message;
            log.LogWarning("Token answer without tokens: {Error}", failure);
            return false;
        }
        access_token = tokens.Access;
        refresh_token = tokens.Refresh;
        Store(RefreshTokenKey, refresh_token);
        log.LogInformation("Token answer received");
        return true;
    }

    IEnumerator WaitForBackend()
    {
        if (!backendReady.IsCompleted) yield return Wait.ForTask(backendReady);
    }

    /// <summary>Why no request can be sent: the embedded backend failed to start; null while it is fine.</summary>
    string? BackendFailure => backendReady.IsFaulted
        ? T("The built-in server could not start:") + " " + backendReady.Exception!.GetBaseException().Message
        : null;

    void ShowSignInError(string text)
    {
        errorText.Text = text;
        BeginOverlay(nameof(OpenErrorPopup), ResultDelay, true);
    }

    // A step that broke off (an exception) must not leave the flag set or the popup up.
    void EndSignInStep(bool ended)
    {
        isRequesting = false;
        if (!ended && !IsDestroyed) Hide(loadingPopup);
    }

    void Store(string key, string value)
    {
        try
        {
            preferences.SetString(key, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The preference {Key} could not be written: {Error}", key, e.Message);
        }
    }
}
