/*
 * Builds the keyframe clips for one character, with body movement scaled to its hip height. Build
 * is an iterator, so a clip is made when the caller reaches it, and enumerating again makes new
 * clips. Gait makes the walk and run cycles and Fall the two deaths; the others are written out in
 * place. Each clip passes through Rest, which supplies resting keys for the parts.
 */
using System.Numerics;
using Framelink.Platform.Media.Animations;

namespace Framelink.Platform.Media.Placeables;

/// <summary>
/// The clips of the placeable characters, made for the rig every character shares: "hips" (the
/// root of the body, at hip height), under it "torso" with "head", "arm.L" and "arm.R", and the
/// legs "leg.L" and "leg.R"; every part rotates about its joint.
/// </summary>
internal static class CharacterClips
{
    public static IEnumerable<AnimationClip> Build(float hipHeight, bool canRun)
    {
        // Hip keys are absolute positions, so they start from this resting point; a key of zero
        // would put the hips at the ground.
        var up = new Vector3(0, hipHeight, 0);
        // Serves both for rotation angles and for position offsets; E(25) turns about x alone.
        Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);

        // Each leg swings against the other and against the arm on its own side. The first and
        // last keys are equal, so the cycle can repeat without a jump.
        AnimationClip Gait(string name, float length, float legSwing, float armSwing, float lean, float bob)
        {
            // The hips rise at q and h + q, midway between the leg extremes, once per step. For
            // the walk, the legs reverse at 0.5 and the hips peak at 0.25 and 0.75.
            float h = length / 2, q = length / 4;
            return Rest(new AnimationClip(name, length)
                .Rotation("hips/leg.L", (0, E(legSwing)), (h, E(-legSwing)), (length, E(legSwing)))
                .Rotation("hips/leg.R", (0, E(-legSwing)), (h, E(legSwing)), (length, E(-legSwing)))
                .Rotation("hips/torso/arm.L", (0, E(-armSwing)), (h, E(armSwing)), (length, E(-armSwing)))
                .Rotation("hips/torso/arm.R", (0, E(armSwing)), (h, E(-armSwing)), (length, E(armSwing)))
                .Rotation("hips/torso", (0, E(lean)), (length, E(lean)))
                .Position("hips", (0, up), (q, up + E(0, bob)), (h, up), (h + q, up + E(0, bob)), (length, up)));
        }

        // Without canRun there is no clip named "run", so callers cannot count on finding one.
        yield return Gait("walk", 1.0f, 25, 20, 3, 0.03f * hipHeight);
        if (canRun)
            yield return Gait("run", 0.6f, 50, 45, 15, 0.08f * hipHeight);

        yield return Rest(new AnimationClip("idle01", 2f))
            .Scale("hips/torso", (0, Vector3.One), (1, new Vector3(1.02f, 1.04f, 1.02f)), (2, Vector3.One))
            .Rotation("hips/torso/arm.L", (0, E(0, 0, 3)), (1, E(0, 0, 6)), (2, E(0, 0, 3)))
            .Rotation("hips/torso/arm.R", (0, E(0, 0, -3)), (1, E(0, 0, -6)), (2, E(0, 0, -3)));

        yield return Rest(new AnimationClip("idle02", 2f, WrapMode.Once))
            .Rotation("hips/torso/head", (0, E(0)), (0.6f, E(0, 45)), (1.3f, E(0, -45)), (2, E(0)));

        yield return Rest(new AnimationClip("damage", 0.5f, WrapMode.Once))
            .Rotation("hips/torso", (0, E(0)), (0.12f, E(-25)), (0.5f, E(0)))
            .Rotation("hips/torso/head", (0, E(0)), (0.12f, E(-20)), (0.5f, E(0)));

        yield return Rest(new AnimationClip("damage away", 0.8f, WrapMode.Once))
            .Position("hips", (0, up), (0.2f, up + E(0, 0.05f, -0.4f * hipHeight)), (0.8f, up))
            .Rotation("hips/torso", (0, E(0)), (0.2f, E(-35)), (0.8f, E(0)))
            .Rotation("hips/torso/arm.L", (0, E(0)), (0.2f, E(-60, 0, 30)), (0.8f, E(0)))
            .Rotation("hips/torso/arm.R", (0, E(0)), (0.2f, E(-60, 0, -30)), (0.8f, E(0)));

        // Both falls share one set of keys, mirrored front to back by the flag.
        yield return Fall("dead", backwards: false, hipHeight);
        yield return Fall("dead away", backwards: true, hipHeight);

        yield return Rest(new AnimationClip("attack01", 0.6f, WrapMode.Once))
            .Rotation("hips/torso/arm.R", (0, E(0)), (0.2f, E(-150)), (0.35f, E(-60)), (0.6f, E(0)))
            .Rotation("hips/torso", (0, E(0)), (0.35f, E(0, -20)), (0.6f, E(0)));
        yield return Rest(new AnimationClip("attack02", 0.6f, WrapMode.Once))
            .Rotation("hips/torso/arm.L", (0, E(0)), (0.2f, E(-150)), (0.35f, E(-60)), (0.6f, E(0)))
            .Rotation("hips/torso", (0, E(0)), (0.35f, E(0, 20)), (0.6f, E(0)));
        // Both arms rise while the hips lift by a tenth of their height, then the arms come down
        // as the hips dip by the same amount and the torso bends forward.
        yield return Rest(new AnimationClip("attack03", 0.9f, WrapMode.Once))
            .Rotation("hips/torso/arm.L", (0, E(0)), (0.35f, E(-170)), (0.55f, E(-40)), (0.9f, E(0)))
            .Rotation("hips/torso/arm.R", (0, E(0)), (0.35f, E(-170)), (0.55f, E(-40)), (0.9f, E(0)))
            .Rotation("hips/torso", (0, E(0)), (0.35f, E(-10)), (0.55f, E(30)), (0.9f, E(0)))
            .Position("hips", (0, up), (0.35f, up + E(0, 0.1f * hipHeight)), (0.55f, up - E(0, 0.1f * hipHeight)), (0.9f, up));

        // Shared by the next two clips: "drop down" ends in exactly the pose where "sit up"
        // begins, so change the hip, leg and torso keys of both together.
        var crouch = up * 0.55f;
        yield return Rest(new AnimationClip("drop down", 0.5f, WrapMode.ClampForever))
            .Position("hips", (0, up), (0.5f, crouch))
            .Rotation("hips/leg.L", (0, E(0)), (0.5f, E(-70)))
            .Rotation("hips/leg.R", (0, E(0)), (0.5f, E(-70)))
            .Rotation("hips/torso", (0, E(0)), (0.5f, E(25)));
        yield return Rest(new AnimationClip("sit up", 0.8f, WrapMode.Once))
            .Position("hips", (0, crouch), (0.8f, up))
            .Rotation("hips/leg.L", (0, E(-70)), (0.8f, E(0)))
            .Rotation("hips/leg.R", (0, E(-70)), (0.8f, E(0)))
            .Rotation("hips/torso", (0, E(25)), (0.8f, E(0)));

        // Adds tracks to the clip it is given and returns that same clip.
        AnimationClip Rest(AnimationClip clip)
        {
            // Every clip drives every part, so a cross-fade between any two blends the whole body.
            var driven = clip.Tracks.Select(t => (t.Path, t.Property)).ToHashSet();
            // The check is per part and property: a gait already turns the torso, so it gets no
            // resting rotation here but still gets the resting scale below.
            foreach (var part in new[] { "hips/leg.L", "hips/leg.R", "hips/torso", "hips/torso/head", "hips/torso/arm.L", "hips/torso/arm.R" })
                if (!driven.Contains((part, TrackProperty.Rotation)))
                    clip.Rotation(part, (0, Vector3.Zero));
            if (!driven.Contains(("hips", TrackProperty.Position)))
                clip.Position("hips", (0, up));
            if (!driven.Contains(("hips", TrackProperty.Rotation)))
                clip.Rotation("hips", (0, Vector3.Zero));
            if (!driven.Contains(("hips/torso", TrackProperty.Scale)))
                clip.Scale("hips/torso", (0, Vector3.One));
            return clip;
        }

        AnimationClip Fall(string name, bool backwards, float height)
        {
            // Positive x pitches the body towards +z, so one sign must flip both the angles and
            // the shift in down.
            float sign = backwards ? -1 : 1;
            // With a height of 1, the hips end at (0, 0.25, 0.6) for "dead" and (0, 0.25, -0.6)
            // for "dead away".
            var down = new Vector3(0, 0.25f * height, sign * 0.6f * height);
            // The body tips to 88, then settles back to 85 while the hips stay down. The last key
            // is the lying pose, with no return to rest.
            return Rest(new AnimationClip(name, 1.2f, WrapMode.ClampForever))
                .Rotation("hips", (0, E(0)), (0.3f, E(sign * 10)), (1.0f, E(sign * 88)), (1.2f, E(sign * 85)))
                .Position("hips", (0, up), (1.0f, down), (1.2f, down))
                .Rotation("hips/torso/arm.L", (0, E(0)), (1.0f, E(-80 * sign, 0, 40)))
                .Rotation("hips/torso/arm.R", (0, E(0)), (1.0f, E(-80 * sign, 0, -40)));
        }
    }
}
