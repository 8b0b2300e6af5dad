/*
 * Scans the video poster and judges the sound by what reaches the audio output. The rig supplies
 * room, camera and scene, while a NullAudioOutput records the samples that Loudness averages over
 * the last part of the recording. The phases build on each other: melody heard, muted by the
 * button, poster lost, poster found and still silent. Frames are paced to real time throughout.
 */
using Framelink.Ar;
using Framelink.Platform.Media.Audio;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;

namespace Framelink.Tests.Ar;

/// <summary>
/// The video poster as a new user meets it: scanning it plays the demo video with its melody;
/// the mute button silences it, and the choice holds when the poster is lost and found again.
/// </summary>
[Collection(SignInState.Name)]
public sealed class VideoSoundEndToEndTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public void The_video_poster_plays_its_melody_until_muted_and_stays_muted_when_found_again()
    {
        using var rig = new ArSceneRig(demo.Server.SearchUrl, demo.Server.InfoUrl, demo.AccessToken, render: true, posterFolder: demo.Server.DemoPosterDirectory);
        using var sound = new NullAudioOutput();
        sound.StartRecording();
        var presenter = rig.Ar.Presenter;
        presenter.player!.Output = sound;
        var mute = rig.Host.Scene.FindComponent<VideoMute>()!;
        // The choice is stored in the rig's own folder, so a mute saved elsewhere cannot affect
        // the start of this test.
        mute.preferences = new PreferencesStore(rig.Root);
        var plane = rig.Room.Pictures.Single(p => p.Name == "poster-03-cascade");
        var (position, yaw, pitch) = MainJobEndToEndTests.ViewOf(plane, MainJobEndToEndTests.ViewDistance);
        rig.Camera.Device.Place(position, yaw, pitch);
        rig.Camera.Start();
        Assert.True(rig.PacedUntil(() => rig.Ar.Session.DisplayedFrame is not null, 5));
        var muteButton = rig.Host.Scene.Find("MuteButton")!;
        Assert.False(muteButton.ActiveSelf);

        rig.Harness.Hold("ScanButton");
        Assert.True(rig.PacedUntil(() => presenter.IsContentShown, 30), "the video did not show");
        rig.Harness.Release("ScanButton");
        Assert.True(rig.PacedUntil(() => muteButton.ActiveSelf, 2));
        // The condition never holds, so this simply plays for 1.5 s of app time, more than the one
        // second measured next.
        rig.PacedUntil(() => false, 1.5);
        Assert.True(Loudness(sound, fromEnd: 1.0) > 500, "no melody heard while the video plays");

        rig.Harness.Click("MuteButton");
        Assert.Equal("Unmute", muteButton.Find("MuteButtonLabel")!.GetComponent<Label>()!.Text);
        rig.PacedUntil(() => false, 1.0);
        // Only the last 0.6 s of the 1.0 s since the click is measured, which leaves out sound
        // that was already on its way when the button was pressed.
        Assert.True(Loudness(sound, fromEnd: 0.6) < 50, "sound went on after muting");

        // Turning the camera by 100 degrees takes the poster out of view, and the old yaw brings
        // it back.
        rig.Camera.Device.Place(position, yaw + 100, pitch);
        Assert.True(rig.PacedUntil(() => !rig.Ar.Root.ActiveSelf, 5), "the content stayed after looking away");
        Assert.True(rig.PacedUntil(() => !muteButton.ActiveSelf, 2));
        rig.Camera.Device.Place(position, yaw, pitch);
        Assert.True(rig.PacedUntil(() => presenter.IsContentShown && muteButton.ActiveSelf, 10), "the video did not come back");
        rig.PacedUntil(() => false, 1.0);
        Assert.True(Loudness(sound, fromEnd: 0.6) < 50, "the video came back with its sound on");
        Assert.Equal("true", mute.preferences.GetString(VideoMute.PreferenceKey));
    }

    /// <summary>Mean absolute level of the last <paramref name="fromEnd"/> seconds that played.</summary>
    private static double Loudness(NullAudioOutput sound, double fromEnd)
    {
        var (samples, _) = sound.Recorded();
        // Seconds become whole sample frames first and are then multiplied by the channels, so the
        // cut never splits a frame. Min covers a recording shorter than the time asked for.
        int take = Math.Min(samples.Length, (int)(fromEnd * SoundTrack.SampleRate) * SoundTrack.Channels);
        // Average throws on an empty sequence, hence the 0. Widening to int comes before Abs,
        // which would throw on the lowest 16-bit value.
        return take == 0 ? 0 : samples[^take..].Average(s => Math.Abs((int)s));
    }
}
