using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// The controller a placed character carries: the Up Arrow walks it forward, and held long enough
/// (the build-up <see cref="move"/> grows by 1.5 % a frame from 20 until it passes 250, the 170th
/// held frame) runs it when it has a "run" clip; letting go of a run glides it to a halt over 41
/// frames. The action keys play their clips, the Left and Right Arrows turn it to its left and right
/// at 100° a second.
/// Keys come from <see cref="PlacementInput"/> (keyboard and on-screen controls) when the scene
/// has one, else from the keyboard. Everything is scaled by the frame time; main thread.
/// </summary>
public sealed class Move : Component
{
    public const float BuildUpStart = 20f, BuildUpFactor = 1.015f, RunThreshold = 250f;
    public const float WalkSpeed = 5f, RunSpeed = 20f, GlideStep = 0.025f, TurnRate = 100f;
    public const string Idle = "idle01";

    /// <summary>The action keys in the order they are tested, with their clip, fade and whether "idle01" follows.</summary>
    public static readonly IReadOnlyList<(Key Key, string Clip, float Fade, bool BackToIdle)> ActionKeys =
    [
        (Key.V, "damage away", 0.2f, true),
        (Key.C, "dead away", 0.2f, false),
        (Key.E, "attack03", 0.2f, true),
        (Key.Q, "attack01", 0.2f, true),
        (Key.W, "attack02", 0.2f, true),
        (Key.A, "drop down", 0.2f, false),
        (Key.Z, "sit up", 0.2f, true),
        (Key.S, "damage", 0.1f, true),
        (Key.X, "dead", 0.1f, false),
        (Key.D, "idle02", 0.1f, true),
    ];

    public float move = BuildUpStart;
    public bool stop;
    public float blend;
    public float delay;
    public float AddRunSpeed = 1;
    public float AddWalkSpeed = 1;
    public bool hasAniComp;

    Animation? animation;
    PlacementInput? keys;

    protected override void OnStart()
    {
        animation = Node.GetComponent<Animation>();
        hasAniComp = animation is not null;
        keys = FindComponent<PlacementInput>();
    }

    protected override void OnUpdate() => Tick(Scene.Clock.DeltaTime);

    /// <summary>One frame tick of <paramref name="t"/> seconds: forward movement, the action keys (with an animation only), the turning keys.</summary>
    public void Tick(float t)
    {
        if (!hasAniComp || animation is null)
        {
            if (Held(Key.Up)) Forward(WalkSpeed * AddWalkSpeed * t);
        }
        else
        {
            MoveAnimated(animation, t);
            // A held action key whose clip this character lacks ends the tick here, turning included.
            if (!ActionKeysPlayed(animation)) return;
        }
        if (Held(Key.Left)) TurnClockwise(-TurnRate * t);
        if (Held(Key.Right)) TurnClockwise(TurnRate * t);
    }

    void MoveAnimated(Animation anim, float t)
    {
        if (Held(Key.Up))
        {
            move *= BuildUpFactor;
            if (move > RunThreshold && anim.HasClip("run"))
            {
                anim.CrossFade("run");
                Forward(RunSpeed * AddRunSpeed * t);
            }
            else
            {
                anim.Play("walk");
                Forward(WalkSpeed * AddWalkSpeed * t);
            }
        }
        if (Released(Key.Up))
        {
            if (anim.IsPlaying("walk")) anim.CrossFade(Idle, 0.3f);
            if (anim.IsPlaying("run"))
            {
                anim.CrossFade(Idle, 0.5f);
                stop = true;
            }
            move = BuildUpStart;
        }
        if (stop)
        {
            blend = Lerp(RunSpeed * AddRunSpeed * t, 0, Math.Clamp(delay, 0, 1));
            if (blend > 0)
            {
                Forward(blend);
                delay += GlideStep;
            }
            else
            {
                delay = 0;
                stop = false;
            }
        }
    }

    bool ActionKeysPlayed(Animation anim)
    {
        foreach (var (key, clip, fade, backToIdle) in ActionKeys)
        {
            if (!Held(key)) continue;
            if (!anim.HasClip(clip)) return false;
            anim.CrossFade(clip, fade);
            if (backToIdle) anim.CrossFadeQueued(Idle);
        }
        return true;
    }

    // Single precision on purpose: the glide's length (41 frames) comes from float sums of 0.025.
    static float Lerp(float a, float b, float f) => a + (b - a) * f;

    bool Held(Key key) => keys?.IsHeld(key) ?? Scene.Input.IsHeld(key);

    bool Released(Key key) => keys?.WasReleased(key) ?? Scene.Input.WasReleased(key);

    /// <summary>Along the character's own forward axis (+Z), in its parent's units.</summary>
    void Forward(float distance) => Node.LocalPosition += Vector3.Transform(new Vector3(0, 0, distance), Node.LocalRotation);

    void TurnClockwise(float degrees) => Node.LocalRotation = Clockwise(Node.LocalRotation, degrees);

    /// <summary>
    /// <paramref name="rotation"/> turned about its own vertical axis by <paramref name="degrees"/>
    /// clockwise as seen from above, so a negative turn goes to the node's left. The scene is
    /// right-handed (+Y up): a clockwise turn is a negative angle about +Y.
    /// </summary>
    public static Quaternion Clockwise(Quaternion rotation, float degrees) =>
        Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180));
}
