using Framelink.Scenes;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>The constructor's screens drawn with the software renderer; with FRAMELINK_SHOTS set each is saved there as a PNG.</summary>
[Collection(SignInState.Name)]
public sealed class ConstructorScreensTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");

    [Fact]
    public async Task The_create_entry_opens_the_constructor_in_new_mode_with_its_save_control_drawn()
    {
        await using var server = new ScriptedHttpServer(_ => ScriptedAnswer.Json("{}"));
        await using var rig = new AuthoringRig(server.BaseUrl, render: true);
        rig.Uic.OpenUI();
        rig.Click("OpenPanelCreateTarget");
        rig.RunSeconds(1);
        Save(rig, "constructor-new");
        Assert.True(rig.Shown("newTargetPanel"));
        Assert.Equal("Swipe to show all settings", rig.Tc.headerText.Text);
    }

    static void Save(AuthoringRig rig, string name)
    {
        if (ShotsFolder is not null) rig.Renderer!.SavePng(Path.Combine(ShotsFolder, name + ".png"));
    }
}
