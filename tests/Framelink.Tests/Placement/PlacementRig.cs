using Framelink.Platform.Ar.Camera;
using Framelink.Scenes;
using Framelink.Tests.Ar;
using Framelink.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Placement;

/// <summary>The whole app headless with the AR side on <paramref name="camera"/>, signed in, on the main panel.</summary>
public sealed class PlacementRig : IAsyncDisposable
{
    public PlacementRig(string baseUrl, ICameraSource camera, string? searchUrl = null, string? infoUrl = null)
    {
        Shell = new ShellFixture(baseUrl, start: false);
        Camera = camera;
        var dirs = Shell.App.Directories;
        Ar = ArScene.Attach(Shell.Host.Scene, Shell.App, camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, searchUrl ?? "", infoUrl ?? ""), NullLoggerFactory.Instance);
        ArSceneRig.ResetStatics();
        Shell.Host.Step();
        camera.Start();
        Shell.Uic.OpenUI();
    }

    public ShellFixture Shell { get; }
    public ICameraSource Camera { get; }
    public ArContent Ar { get; }

    /// <summary>Opens the camera screen as its footer button does, through the overlay.</summary>
    public void OpenCamera()
    {
        Shell.Uic.OnOpenCameraClick();
        Shell.RunSeconds(0.6);
    }

    public async ValueTask DisposeAsync()
    {
        Camera.Dispose();
        ArSceneRig.ResetStatics();
        await Shell.DisposeAsync();
    }
}
