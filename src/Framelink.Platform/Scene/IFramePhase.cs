namespace Framelink.Platform.Scene;

/// <summary>
/// The event phase of a frame: routes this frame's input to controls (the UI's event system
/// implements it and registers itself with <see cref="Scene.EventPhase"/>).
/// </summary>
public interface IEventPhase
{
    void ProcessEvents();
}
