using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Scene;

/// <summary>
/// Runs one frame. This is the one place that fixes the order of a frame's phases:
/// <list type="number">
/// <item>clocks advance; actions posted by worker threads run;</item>
/// <item>the host reports input; the event phase routes it to controls (their callbacks run);</item>
/// <item>components that became active start;</item>
/// <item>frame ticks (<c>OnUpdate</c>), in tree order;</item>
/// <item>routines resume after next-frame, timed, condition and task waits;</item>
/// <item>tweens write their values; completions run;</item>
/// <item>drawing: camera image, 3D scene, canvases, then the interface pass (<c>OnGui</c>);</item>
/// <item>routines waiting for the end of the frame resume (the frame is complete: read-back sees it);</item>
/// <item>the host presents;</item>
/// <item>destructions requested during the frame take effect.</item>
/// </list>
/// A phase that throws is reported to <see cref="Scene.Errors"/> (logged with its stack) and the
/// frame goes on with the next phase.
/// </summary>
public sealed class FrameLoop
{
    readonly Scene scene;
    readonly IFrameHost host;
    readonly List<Component> tickBuffer = new();
    readonly Action pollInput, runStarts, runFramePhase, runTweens, collectCanvases, render, runEndOfFrame, present, runDestructions;

    public FrameLoop(Scene scene, IFrameHost host, Font? guiFont = null)
    {
        this.scene = scene;
        this.host = host;
        Gui = new Gui(DrawList, guiFont);
        // Made once: the phases run every frame without allocating.
        pollInput = () => host.PollInput(scene.Input);
        runTweens = () => scene.Tweens.RunPhase(scene.Errors);
        collectCanvases = () => UiDrawer.Collect(scene, DrawList);
        render = () => host.Render(scene, DrawList);
        runStarts = scene.RunStarts;
        runFramePhase = scene.Routines.RunFramePhase;
        runEndOfFrame = scene.Routines.RunEndOfFramePhase;
        present = host.Present;
        runDestructions = scene.RunDestructions;
    }

    public DrawList DrawList { get; } = new();

    /// <summary>When set, each frame records where its time went (off by default: traces and benchmarks).</summary>
    public FrameStages? Stages { get; set; }
    public Gui Gui { get; }

    public void RunFrame()
    {
        var errors = scene.Errors;
        var s = Stages;
        s?.Begin();
        scene.Routines.Stages = s;
        scene.Clock.Advance();
        scene.Dispatcher.Drain(errors, s);
        s?.Mark(FrameStages.Posted);

        scene.Input.BeginFrame();
        errors.Run(pollInput, "reading input");
        if (scene.EventPhase is { } events)
        {
            // Called directly rather than through Errors.Run: a method group there is a new delegate every frame.
            try { events.ProcessEvents(); }
            catch (Exception e) { errors.Report(e, events); }
        }
        s?.Mark(FrameStages.Input);

        errors.Run(runStarts, "starting components");
        s?.Mark(FrameStages.Starts);
        Tick(s);
        s?.Mark(FrameStages.Update);
        errors.Run(runFramePhase, "resuming routines");
        s?.Mark(FrameStages.Routines);
        errors.Run(runTweens, "tweens");
        s?.Mark(FrameStages.Tweens);

        DrawList.Clear();
        errors.Run(collectCanvases, "collecting the canvases");
        RunGuiPass(s);
        s?.Mark(FrameStages.Layout);
        errors.Run(render, "rendering");
        s?.Mark(FrameStages.Render);

        errors.Run(runEndOfFrame, "end-of-frame routines");
        s?.Mark(FrameStages.EndOfFrame);
        errors.Run(present, "presenting");
        s?.Mark(FrameStages.Present);
        errors.Run(runDestructions, "destructions");
        s?.Mark(FrameStages.Destructions);
        s?.End();
    }

    void Tick(FrameStages? s)
    {
        tickBuffer.Clear();
        foreach (var root in scene.Roots) Collect(root, tickBuffer);
        foreach (var c in tickBuffer)
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                long since = s is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                try { c.OnUpdate(); }
                catch (Exception e) { scene.Errors.Report(e, c); }
                s?.Piece(FrameStages.Update, c, since);
            }
    }

    void RunGuiPass(FrameStages? s)
    {
        Gui.BeginPass();
        foreach (var c in tickBuffer)
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                long since = s is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                try { c.OnGui(Gui); }
                catch (Exception e) { scene.Errors.Report(e, c); }
                s?.Piece(FrameStages.Layout, c, since);
            }
    }

    static void Collect(Node node, List<Component> into)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node.Components) into.Add(c);
        foreach (var child in node.Children) Collect(child, into);
    }
}
