using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>
/// The camera screen's "MuteButton": shown while the recognized video plays, it silences or
/// restores the video's sound. The choice is kept in the preferences ("VideoMuted"), so it holds
/// for the next video and the next start.
/// </summary>
public sealed class VideoMute : Component
{
    public const string PreferenceKey = "VideoMuted";

    public VideoPlayer? player;
    public Node? button;
    public Label? label;
    public PreferencesStore? preferences;
    /// <summary>The interface language's wording of the button's two texts.</summary>
    public Func<string, string> translate = text => text;

    public bool muted;

    protected override void OnStart()
    {
        muted = preferences?.GetString(PreferenceKey) == "true";
        Apply();
    }

    protected override void OnUpdate()
    {
        bool playing = player is { IsActiveAndEnabled: true, IsPrepared: true };
        if (button is not null && button.ActiveSelf != playing)
            button.SetActive(playing);
        if (player is not null && player.Muted != muted)
            player.Muted = muted;
    }

    /// <summary>The button's action: toggles the sound and remembers the choice.</summary>
    public void MuteButton()
    {
        muted = !muted;
        preferences?.SetString(PreferenceKey, muted ? "true" : "false");
        Apply();
    }

    private void Apply()
    {
        if (player is not null)
            player.Muted = muted;
        if (label is not null)
            label.Text = translate(muted ? "Unmute" : "Mute");
    }
}
