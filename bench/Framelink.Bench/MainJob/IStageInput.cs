namespace Framelink.Bench.MainJob;

/// <summary>How the scripted use presses the app's controls, found by node name: queued input in the headless host, the X server's pointer in a window.</summary>
interface IStageInput
{
    /// <summary>Presses and keeps the pointer down over the named control.</summary>
    void Hold(string name);

    /// <summary>Lets the pointer go over the named control (or where it is, when the control is hidden by now).</summary>
    void Release(string name);

    /// <summary>Clicks the centre of the named control.</summary>
    void Click(string name);

    /// <summary>Whether the named node exists and is shown.</summary>
    bool IsShown(string name);
}
