/*
 * Runs scenery motion effects one at a time in a booted scene and compares the object's angle,
 * scale or position with expected values at chosen times. Most tests go through Sample, which
 * boots a new scene per call and steps it in 0.02 s frames, then Near, whose tolerance absorbs an
 * effect being a frame or so off the exact moment. Rotator2D is stepped separately, at the length
 * of a physics step.
 */
using System.Numerics;
using Leapling.Engine;
using Leapling.Scenery;
using static Leapling.Tests.SceneryTestScenes;

namespace Leapling.Tests;

public class EffectsMotionTests
{
    /// <summary>A signed z angle, −180 to 180.</summary>
    static float Angle(SceneObject o) { float a = o.AngleZ; return a > 180 ? a - 360 : a; }

    /// <summary>Runs one effect on an object from a given local placement and samples a reading at given times.</summary>
    static float[] Sample<T>(Vector3 start, Func<SceneObject, float> reading, params float[] times) where T : Behaviour, new()
    {
        SceneObject target = null!;
        using var host = Boot(scene =>
        {
            // The placement is set before the effect is attached and the object joins the scene,
            // so an effect that works from its starting position finds it there.
            target = new SceneObject("Moving") { LocalPosition = start };
            target.AddComponent(new T());
            scene.Add(target);
        });
        host.FrameTime = 0.02f;
        var samples = new float[times.Length];
        float now = 0;
        for (int i = 0; i < times.Length; i++)
        {
            // Only the time since the previous sample is run, so the times must ascend: from 0.02
            // to 1 is 49 frames. Rounding keeps a quotient that falls just under a whole number
            // from losing a frame in the cast.
            host.Frames((int)MathF.Round((times[i] - now) / host.FrameTime));
            now = times[i];
            samples[i] = reading(target);
        }
        return samples;
    }

    static void Near(float[] expected, float[] actual, float tolerance)
    {
        // The loop follows the expected values, so extra samples go unchecked unless the caller
        // tests them itself.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"sample {i}: expected {expected[i]}, got {actual[i]} (all: {string.Join(", ", actual)})");
    }

    [Fact]
    public void LoopRotate_swings_between_plus_and_minus_20_degrees_two_seconds_each_way()
    {
        var a = Sample<LoopRotate>(Vector3.Zero, Angle, 0.02f, 1f, 2f, 3f, 4f, 6f);
        // Covering 40 degrees in 2 s averages 0.4 degrees a frame, so the tolerance of 0.8 allows
        // about two frames of lag.
        Near([20f, 0f, -20f, 0f, 20f, -20f], a, 0.8f);
    }

    /// <summary>
    /// At 50 degrees a second a frame turns 1 degree, and the 16 degree swing takes 0.32 s. The
    /// second effect reaches 5 − 20 × 4 = −75, still within the range Angle can report without
    /// wrapping.
    /// </summary>
    [Fact]
    public void The_rotating_effects_turn_at_their_speeds()
    {
        // ButtonEffect: from +8 to −8 at 50 degrees a second, then back.
        Near([8f, 0f, -8f, 8f], Sample<ButtonEffect>(Vector3.Zero, Angle, 0.02f, 0.16f, 0.32f, 0.64f), 1.2f);
        // Rotation: from +5 towards −15000 at 20 degrees a second, without end in sight.
        Near([5f, -15f, -75f], Sample<Rotation>(Vector3.Zero, Angle, 0.02f, 1f, 4f), 0.6f);
    }

    [Fact]
    public void The_pulses_scale_x_and_y_and_come_back()
    {
        // The third sample shows that the pulse repeats: at 1.25 s it is halfway down again,
        // between 1 and 0.75.
        Near([0.75f, 1f, 0.875f], Sample<ScaleBtnEffect>(Vector3.Zero, o => o.LocalScale.X, 0.5f, 1f, 1.25f), 0.02f);
        Near([1.05f, 1f], Sample<ArrowEffect>(Vector3.Zero, o => o.LocalScale.Y, 0.5f, 1f), 0.01f);
        Assert.All(Sample<ArrowEffect>(Vector3.Zero, o => o.LocalScale.Z, 0.25f, 0.5f), z => Assert.Equal(1f, z));
    }

    [Fact]
    public void The_arrows_nudge_to_their_targets_and_back()
    {
        // The first arrow travels 20 units and the other two only 0.2, hence the different
        // tolerances.
        Near([120f, 100f], Sample<RightArrowEffect>(new Vector3(100, 50, 0), o => o.Position.X, 0.5f, 1f), 0.5f);
        Near([3.2f, 3f], Sample<LeftArrowEffect>(new Vector3(3, 1, 0), o => o.Position.X, 0.5f, 1f), 0.01f);
        Near([0.8f, 1f], Sample<DownArrowEffect>(new Vector3(3, 1, 0), o => o.Position.Y, 0.5f, 1f), 0.01f);
    }

    [Theory]
    [InlineData(3f, -3.27f)]   // drifts left to −9.54 over 20 s
    [InlineData(-15f, -12.27f)] // starts left of −9.54, so drifts right
    public void Clouds_drift_to_their_mark_in_20_seconds_then_start_again(float startX, float halfway)
    {
        // Halfway is the midpoint of start and mark, (3 − 9.54) / 2 = −3.27. The sample at 19.96 s
        // falls just before the restart, and 20.5 s is 2.5% into the next pass, inside the 5%
        // allowed below.
        var x = Sample<cloudsanimation>(new Vector3(startX, 2, 0), o => o.LocalPosition.X, 10f, 19.96f, 20.5f);
        Near([halfway, -9.54f], x[..2], 0.05f);
        // Past 20 s it is back near the start and on its way again.
        Assert.True(MathF.Abs(x[2] - startX) < MathF.Abs(-9.54f - startX) * 0.05f, $"after the loop it stands at {x[2]}");
    }

    [Fact]
    public void The_jelly_squashes_across_first_and_then_hands_over_to_the_slower_squash_down()
    {
        var x = Sample<jellyeffect>(Vector3.Zero, o => o.LocalScale.X, 0.1f, 0.3f);
        Assert.True(x[0] < 1f && x[1] < x[0] + 0.05f, string.Join(", ", x));
        // Exactly 1, because y is left alone while x is being squashed; by 1.1 s the second squash
        // has taken over.
        Assert.Equal(1f, Sample<jellyeffect>(Vector3.Zero, o => o.LocalScale.Y, 0.2f)[0]);
        var y = Sample<jellyeffect>(Vector3.Zero, o => o.LocalScale.Y, 1.1f)[0];
        Assert.True(y < 0.95f, $"y scale {y}");
    }

    [Fact]
    public void Rotator2D_turns_at_its_speed_in_physics_steps()
    {
        SceneObject wheel = null!;
        using var host = Boot(scene =>
        {
            wheel = scene.Create("Wheel");
            wheel.AddComponent(new Rotator2D { rotationSpeed = 90f });
        });
        // One frame then spans one physics step, and 50 steps add up to the one second that 90
        // degrees needs.
        host.FrameTime = Clock.FixedStep;
        host.Frames(50);
        Assert.Equal(90f, wheel.AngleZ, 1);
    }
}
