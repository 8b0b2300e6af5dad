using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Framelink.Scenes;

/// <summary>
/// Builds the AR side of the camera screen: the AR camera (session, 3D camera, image tracker on
/// the node "ImageTracker"), the recognized-content root "targetManager" with its loading ring and
/// presenter "recognizedObject" (picture, GIF, video and model holders drawn on the tracked
/// picture), and the node "arControllers" with the registry, the watcher and the files manager.
/// </summary>
public static class ArContentBuilder
{
    /// <summary>Content lies this far above the picture, so it is never drawn under it.</summary>
    const float Lift = 0.002f;

    /// <param name="trackerNode">The camera screen's "ImageTracker" node, which the screen controller shows with the camera screen.</param>
    public static ArContent Build(Scene scene, Node trackerNode, ICameraSource camera, ArContentSettings settings, ILoggerFactory loggers)
    {
        // The scene's 3D camera (the shell's main camera) draws the camera image and the content.
        var view = scene.FindComponent<Camera3D>() ?? scene.CreateNode("ARCamera").AddComponent<Camera3D>();
        var session = view.Node.AddComponent(new ArSession(camera) { View = view });

        var tracker = trackerNode.AddComponent(new ArImageTracker(session, new TrackerSettings(), loggers.CreateLogger("Framelink.Tracker")));

        var (root, rootManager, presenter) = BuildContentRoot(scene, loggers);

        var controllers = scene.CreateNode("arControllers");
        var registry = controllers.AddComponent(new ImageTargetManager { Tracker = tracker });
        var watcher = controllers.AddComponent(new TargetOnTheFly { recognizedObject = root });
        // The files manager empties the app files directory when it is made, before the registry starts.
        var files = controllers.AddComponent(new FilesManager
        {
            directory = settings.AppFilesPath,
            persistentDataPath = settings.PersistentDataPath,
            url_search = settings.SearchUrl,
            url_info = settings.InfoUrl,
            session = session,
            targetManager = rootManager,
            imageManager = registry,
            ui = watcher,
            log = loggers.CreateLogger("Framelink.Scan"),
        });
        registry.PathManager = files;
        watcher.imageManager = registry;
        rootManager.fm = files;
        return new ArContent(session, tracker, root, rootManager, presenter, registry, watcher, files);
    }

    static (Node Root, TargetObjectManager Manager, RecognizedObjectManager Presenter) BuildContentRoot(Scene scene, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Framelink.Content");
        // Built hidden: the watcher shows it when a target is found.
        var root = new Node("targetManager");
        root.SetActive(false);

        var loading = root.AddChild("loadingPanel");
        var ring = Flat(loading.AddChild("loadingRing"), LoadingRing());
        ring.Node.LocalScale = new Vector3(0.25f);
        ring.Node.AddComponent<Spinner>();

        var presenterNode = root.AddChild("recognizedObject");
        presenterNode.SetActive(false);

        var pictureHolder = presenterNode.AddChild("pictureHolder");
        var picture = Flat(pictureHolder.AddChild("img"), null);
        picture.Node.AddComponent<ContentFit>();

        var gifHolder = presenterNode.AddChild("gifTest");
        var clipNode = gifHolder.AddChild("clipPlayer");
        Flat(clipNode, null);
        clipNode.AddComponent<ContentFit>();
        var clipPlayer = clipNode.AddComponent<GifClipPlayer>();
        var gif = gifHolder.AddComponent(new GifDecodeAndPlay { clipPlayer = clipPlayer, log = log });

        var videoParent = presenterNode.AddChild("videoParent");
        var videoNode = videoParent.AddChild("player");
        Flat(videoNode, null);
        videoNode.AddComponent<ContentFit>();
        var player = videoNode.AddComponent(new VideoPlayer { AutoStart = false, IsLooping = true, Log = log });

        var models = presenterNode.AddChild("assetDownloader");
        models.AddComponent<ModelFit>();

        foreach (var holder in new[] { pictureHolder, gifHolder, videoParent, models }) holder.SetActive(false);

        var presenter = presenterNode.AddComponent(new RecognizedObjectManager
        {
            img = picture,
            gifTest = gif,
            videoParent = videoParent,
            player = player,
            assetDownloader = models,
            log = log,
        });
        var manager = root.AddComponent(new TargetObjectManager { loadingPanel = loading, recognizedObject = presenterNode });
        scene.AddRoot(root);
        return (root, manager, presenter);
    }

    /// <summary>A quad lying on the picture plane (the target's X–Z plane), facing out along +Y, top edge towards −Z.</summary>
    static MeshRenderer Flat(Node node, Texture? texture)
    {
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        node.LocalPosition = new Vector3(0, Lift, 0);
        var mesh = Mesh.Quad();
        mesh.Texture = texture;
        return node.AddComponent(new MeshRenderer { Mesh = mesh });
    }

    /// <summary>A white ring with a gap, on transparent, for the loading indicator.</summary>
    static Texture LoadingRing()
    {
        const int size = 64;
        var texture = new Texture(size, size, "loading ring");
        var white = Color.White;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                if (r is >= 22 and <= 30 && angle > -2.2f) texture.SetPixel(x, y, white);
            }
        texture.Apply();
        return texture;
    }
}
