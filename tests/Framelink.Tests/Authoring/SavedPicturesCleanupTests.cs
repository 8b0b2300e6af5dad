using Framelink.Library;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>Pictures under "SavedTargets" that nothing refers to go when the main panel opens; those in use stay.</summary>
[Collection(SignInState.Name)]
public sealed class SavedPicturesCleanupTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    AuthoringRig rig = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedHttpServer(_ => ScriptedAnswer.Json("""{"resultStatus":"success","data":[]}"""));
        rig = new AuthoringRig(server.BaseUrl);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await rig.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public void Only_pictures_no_target_the_constructor_or_the_last_shot_refers_to_are_removed()
    {
        var saved = new TargetObj { local = true, targetImagePath = rig.SavedPicture(1), targetPreviewPath = rig.SavedPicture(2), targetPicturePath = rig.SavedPicture(3), objType = "image" };
        rig.Uic.localTargets.Add(saved);
        var uploaded = new TargetObj { local = true, targetImagePath = rig.SavedPicture(8), targetPreviewPath = rig.SavedPicture(9) };
        rig.Uic.localTargets.Add(uploaded);
        var elsewhere = Path.Combine(rig.Persistent, "kept.jpg");
        File.WriteAllBytes(elsewhere, [1, 2, 3]);
        // The shutter's last shot and the constructor's pictures are in use while authoring goes on.
        var shot = rig.Files.curTexturePath = rig.SavedPicture(5);
        var fitted = rig.Tc.targetPath = rig.SavedPicture(4);
        var content = rig.Tc.targetPicturePath = rig.SavedPicture(6);
        var leftOver = rig.SavedPicture(7);

        rig.Uic.RemoveLocalTarget(uploaded); // as a successful upload does
        rig.Uic.RemoveUnusedSavedPictures();
        Assert.All(new[] { saved.targetImagePath, saved.targetPreviewPath, saved.targetPicturePath, shot, fitted, content },
            p => Assert.True(File.Exists(p), $"{Path.GetFileName(p)} is still needed but was removed"));
        Assert.All(new[] { leftOver, uploaded.targetImagePath, uploaded.targetPreviewPath },
            p => Assert.False(File.Exists(p), $"{Path.GetFileName(p)} is needed by nothing but was kept"));
        Assert.True(File.Exists(elsewhere));

        // Back on the main panel the shot and the fitted picture were never saved: they go; a saved target's stay.
        rig.Uic.OpenMainPanel();
        Assert.False(File.Exists(shot));
        Assert.False(File.Exists(fitted));
        Assert.All(new[] { saved.targetImagePath, saved.targetPreviewPath, saved.targetPicturePath }, p => Assert.True(File.Exists(p)));

        // While an upload runs, its files are read: nothing goes.
        var another = rig.SavedPicture(10);
        rig.Files.isWriting = true;
        rig.Uic.OpenMainPanel();
        Assert.True(File.Exists(another));
        rig.Files.isWriting = false;
    }
}
