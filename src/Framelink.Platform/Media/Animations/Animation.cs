using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Media.Animations;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its node's hierarchy and blends them: play one at
/// once, cross-fade from whatever plays to another over a fade time, and queue a cross-fade to
/// start as the playing clips end. Advances with the scene clock at each frame tick and writes
/// the blended local transforms of the nodes the clips name; a node that no playing clip drives
/// keeps its own transform, and a fade that leaves the total weight below one mixes in the pose the
/// node had before it was first animated. Main thread only.
/// </summary>
public sealed class Animation : Component
{
    public const float DefaultFade = 0.3f;

    private Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private List<(string Name, float Fade)> queue = new();
    private Dictionary<string, (Node? Node, Vector3 Position, Quaternion Rotation, Vector3 Scale)> bind = new(StringComparer.Ordinal);

    /// <summary>
    /// A copy made from a template shares the template's collections; it takes its own here, before
    /// anything plays. Clips are assets and stay shared.
    /// </summary>
    protected internal override void OnCreate()
    {
        states = states.Values.ToDictionary(s => s.Name, s => new AnimationState(s.Clip), StringComparer.Ordinal);
        queue = new();
        this.bind = new(StringComparer.Ordinal);
    }

    public IEnumerable<AnimationClip> Clips => states.Values.Select(s => s.Clip);

    /// <summary>The state of a clip by name, or null when there is no such clip.</summary>
    public AnimationState? this[string name] => states.GetValueOrDefault(name);

    public void AddClip(AnimationClip clip) => states[clip.Name] = new AnimationState(clip);

    public bool HasClip(string name) => states.ContainsKey(name);

    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.Enabled;

    public bool IsPlayingAny => states.Values.Any(s => s.Enabled);

    /// <summary>Names of the cross-fades waiting in the queue, first first.</summary>
    public IReadOnlyList<string> Queued => queue.Select(q => q.Name).ToArray();

    /// <summary>
    /// Plays <paramref name="name"/> at full weight and stops every other clip and the queue.
    /// A clip that already plays continues where it is. Answers false when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var target))
            return false;
        queue.Clear();
        foreach (var s in states.Values)
            if (s != target && s.Enabled)
                s.Stop();
        Start(target);
        target.FadeTo(1, 0);
        return true;
    }

    /// <summary>
    /// Fades <paramref name="name"/> in and every other playing clip out, all over
    /// <paramref name="fadeLength"/> seconds; clears the queue. A clip that already plays continues
    /// where it is; one that does not starts from its beginning.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = DefaultFade)
    {
        if (!states.TryGetValue(name, out var target))
            return false;
        queue.Clear();
        FadeInAlone(target, fadeLength);
        return true;
    }

    /// <summary>
    /// Queues a cross-fade to <paramref name="name"/> that starts when the clips playing now are
    /// <paramref name="fadeLength"/> seconds from their end, so the fade completes as they end
    /// (a looping clip never ends, so the queue waits until another command clears it). Queuing
    /// a clip that already waits in the queue does not queue it twice. The clip starts from its
    /// beginning. Answers false when there is no such clip.
    /// </summary>
    public bool CrossFadeQueued(string name, float fadeLength = DefaultFade)
    {
        if (!states.ContainsKey(name))
            return false;
        if (!queue.Any(q => q.Name == name))
            queue.Add((name, fadeLength));
        return true;
    }

    /// <summary>Stops every clip and empties the queue; nodes keep their current pose.</summary>
    public void Stop()
    {
        queue.Clear();
        foreach (var s in states.Values)
            s.Stop();
    }

    protected internal override void OnUpdate() => Advance(Scene.Clock.DeltaTime);

    /// <summary>Moves every playing clip and fade on by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        foreach (var s in states.Values)
        {
            if (!s.Enabled)
                continue;
            s.Time += deltaTime * s.Speed;
            if (s.Weight != s.TargetWeight)
            {
                float step = s.FadeRate * deltaTime;
                s.Weight = s.Weight < s.TargetWeight ? Math.Min(s.TargetWeight, s.Weight + step) : Math.Max(s.TargetWeight, s.Weight - step);
            }
        }
        StartQueued();
        ApplyPose();
        foreach (var s in states.Values)
            if (s.Enabled && ((s.TargetWeight == 0 && s.Weight == 0) || (s.Clip.WrapMode == WrapMode.Once && s.Time >= s.Clip.Length)))
                s.Stop();
    }

    private void StartQueued()
    {
        while (queue.Count > 0)
        {
            var (name, fade) = queue[0];
            var target = states[name];
            float remaining = states.Values.Where(s => s.Enabled && s.TargetWeight > 0 && s != target)
                .Select(s => s.Remaining).DefaultIfEmpty(0).Max();
            if (remaining > fade + 1e-5f)
                return;
            queue.RemoveAt(0);
            target.Stop();
            FadeInAlone(target, Math.Min(fade, remaining));
        }
    }

    private void FadeInAlone(AnimationState target, float fadeLength)
    {
        bool anyOther = false;
        foreach (var s in states.Values)
            if (s != target && s.Enabled)
            {
                s.FadeTo(0, fadeLength);
                anyOther = true;
            }
        Start(target);
        // With nothing to fade from, there is nothing to blend with: the clip takes over at once.
        target.FadeTo(1, anyOther ? fadeLength : 0);
    }

    private static void Start(AnimationState state)
    {
        if (state.Enabled)
            return;
        state.Enabled = true;
        state.Time = 0;
        state.Weight = 0;
    }

    // Each frame's blend of every track, kept so a playing animation allocates nothing a frame.
    private readonly Dictionary<(string Path, TrackProperty Property), (Vector4 Sum, float Weight)> blends = new();

    private void ApplyPose()
    {
        blends.Clear();
        foreach (var s in states.Values)
        {
            if (!s.Enabled || s.Weight <= 0)
                continue;
            float t = s.SampleTime;
            // By index: enumerating the list through its interface would allocate an enumerator.
            var tracks = s.Clip.Tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                var track = tracks[i];
                var key = (track.Path, track.Property);
                var value = track.Sample(t);
                blends.TryGetValue(key, out var acc);
                // Quaternions q and -q are one rotation; keep them on one side before summing.
                if (track.Property == TrackProperty.Rotation && acc.Weight > 0 && Vector4.Dot(acc.Sum, value) < 0)
                    value = -value;
                blends[key] = (acc.Sum + value * s.Weight, acc.Weight + s.Weight);
            }
        }
        foreach (var ((path, property), (sum, weight)) in blends)
        {
            var bind = Bind(path);
            if (bind.Node is not { } node)
                continue;
            // Below full weight the rest is the pose the node had before animation.
            float rest = Math.Max(0, 1 - weight);
            float total = weight + rest;
            switch (property)
            {
                case TrackProperty.Position:
                    node.LocalPosition = (Xyz(sum) + bind.Position * rest) / total;
                    break;
                case TrackProperty.Scale:
                    node.LocalScale = (Xyz(sum) + bind.Scale * rest) / total;
                    break;
                case TrackProperty.Rotation:
                    var b = new Vector4(bind.Rotation.X, bind.Rotation.Y, bind.Rotation.Z, bind.Rotation.W);
                    if (Vector4.Dot(sum, b) < 0)
                        b = -b;
                    var q = AnimationTrack.ToQuaternion(sum + b * rest);
                    node.LocalRotation = q.LengthSquared() > 0 ? Quaternion.Normalize(q) : bind.Rotation;
                    break;
            }
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private (Node? Node, Vector3 Position, Quaternion Rotation, Vector3 Scale) Bind(string path)
    {
        if (this.bind.TryGetValue(path, out var bind) && bind.Node is { IsDestroyed: false })
            return bind;
        var node = Resolve(path);
        bind = node is null ? default : (node, node.LocalPosition, node.LocalRotation, node.LocalScale);
        this.bind[path] = bind;
        return bind;
    }

    private Node? Resolve(string path)
    {
        var node = Node;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.FirstOrDefault(c => c.Name == name);
            if (node is null)
                return null;
        }
        return node;
    }
}
