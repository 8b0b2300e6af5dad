/*
 * Pins down the order of work inside a frame and the life cycle of nodes and components. Recorder
 * components, a recording renderer and small routines write to one shared log, which the tests
 * clear between stages so that each assertion covers one stage only. The last test covers copying
 * a node tree from a template, where references have to be redirected to the copies.
 */
using System.Collections;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>Records every phase it sees into a shared log.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the object initializer, because AddComponent calls OnCreate and OnEnable
        /// straight away and both write to it.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnCreate() => Log.Add("create");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnStart() => Log.Add("start");
        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnGui(Gui gui) => Log.Add("gui");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    sealed class RecordingRenderer(List<string> log) : ISoftwareRenderer
    {
        public void Render(Platform.Scene.Scene scene, DrawList drawList, int width, int height) => log.Add("draw");
        public void ReadPixels(int x, int y, int width, int height, Texture into) => log.Add("read");
    }

    static IEnumerator EndOfFrameThenNext(List<string> log)
    {
        yield return Wait.EndOfFrame;
        log.Add("end-of-frame");
        yield return null;
        log.Add("next-frame");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_end_of_frame_resumes_after_drawing()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        host.Renderer = new RecordingRenderer(log);
        var node = host.Scene.CreateNode("n");
        var rec = new Recorder { Log = log };
        node.AddComponent(rec);
        // Only these two run inside AddComponent; start waits for the first frame.
        Assert.Equal(["create", "enable"], log);

        log.Clear();
        rec.StartRoutine(EndOfFrameThenNext(log));
        host.Step();
        // The routine was started before the frame, but its end-of-frame wait resumes only after
        // the draw.
        Assert.Equal(["start", "update", "gui", "draw", "end-of-frame"], log);

        log.Clear();
        host.Step();
        // A plain null wait resumes between update and gui, and start is not repeated.
        Assert.Equal(["update", "next-frame", "gui", "draw"], log);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_ends_the_components_routines()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        var parent = host.Scene.CreateNode("parent");
        var child = parent.AddChild("child");
        var rec = child.AddComponent(new Recorder { Log = log });
        int ticks = 0;
        rec.StartRoutine(Counting(() => ticks++));
        host.Step();
        int ticksBefore = ticks;
        log.Clear();

        parent.Destroy();
        Assert.Equal(["disable"], log);                // inactive at once
        Assert.Same(parent, host.Scene.Find("parent")); // still in the tree this frame
        host.Step();
        Assert.Null(host.Scene.Find("parent"));
        // The child was disabled when its parent was destroyed, so the end of the frame adds only
        // destroy and no second disable.
        Assert.Equal(["disable", "destroy"], log.ToArray());
        host.Step(3);
        // The count was taken before Destroy, so the routine may not run even in the frame that
        // removes the node.
        Assert.Equal(ticksBefore, ticks);
    }

    /// <summary>
    /// Never ends by itself, so a count that stands still proves the routine was ended from
    /// outside.
    /// </summary>
    static IEnumerator Counting(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_start()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        var parent = host.Scene.CreateNode("parent");
        parent.AddChild("child").AddComponent(new Recorder { Log = log });
        host.Step();
        log.Clear();

        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // The frame stepped while inactive leaves no entry, and after reactivation update follows
        // enable without another start.
        Assert.Equal(["disable", "enable", "update", "gui"], log);
    }

    /// <summary>
    /// Has one field for each kind of reference a copy must handle: a node, a list of nodes, a
    /// component and a list of plain values.
    /// </summary>
    sealed class Holder : Component
    {
        public Node? Target;
        public List<Node> Items = new();
        public Holder? Peer;
        public List<string> Notes = new();
    }

    [Fact]
    public void Templates_copy_deeply_and_point_inner_references_at_the_copies()
    {
        var host = new HeadlessHost();
        var template = new Node("tile");
        var label = new Node("label");
        label.SetParent(template);
        var holder = template.AddComponent(new Holder { Target = label });
        holder.Items.Add(label);
        holder.Peer = holder;
        var outside = host.Scene.CreateNode("outside");
        // This node lies outside the template, so the copy must keep pointing at the same object,
        // while label is replaced by its copy.
        holder.Items.Add(outside);

        var list = host.Scene.CreateNode("list");
        var copy = Templates.Instantiate(template, list);
        var h = copy.RequireComponent<Holder>();

        Assert.NotSame(template, copy);
        Assert.Same(copy.Find("label"), h.Target);
        Assert.Same(copy.Find("label"), h.Items[0]);
        Assert.Same(outside, h.Items[1]);
        Assert.Same(h, h.Peer);
        Assert.NotSame(holder.Items, h.Items);
        // Changing the copy's list must not reach the template, so the list itself has to be new,
        // not just its items.
        h.Notes.Add("only on the copy");
        Assert.Empty(holder.Notes);
        Assert.Null(template.Scene);
        Assert.True(copy.ActiveInHierarchy);
    }
}
