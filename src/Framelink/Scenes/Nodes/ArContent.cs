using Framelink.Ar;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Scene;

namespace Framelink.Scenes;

/// <summary>What <see cref="ArContentBuilder"/> made, for the camera screen and for tests.</summary>
public sealed record ArContent(
    ArSession Session,
    ArImageTracker Tracker,
    Node Root,
    TargetObjectManager TargetManager,
    RecognizedObjectManager Presenter,
    ImageTargetManager Registry,
    TargetOnTheFly Watcher,
    FilesManager Files);
