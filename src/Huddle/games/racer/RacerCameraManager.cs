/*
 * Moves the board's camera up and down and tilts it by adding cosine bumps, two for height and two
 * for roll. Awake gives each bump a random phase, period and signed size. Each frame Update
 * advances the timers, Wrap redraws a bump that has finished, and Apply writes the sums to the
 * world's camera. Height and Roll hold nothing themselves but are worked out from the timers and
 * sizes on each read.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>
/// A slow, restless sway of the board's view: two overlaid bumps of height and two of roll, each
/// drawing a new period and size whenever it comes back to rest, so the motion never repeats.
/// </summary>
public sealed class RacerCameraManager : Behaviour
{
    /// <summary>
    /// The two bumps of a pair add up, so height stays within 1.0 + 0.5 = 1.5 either way and roll
    /// within 2 + 1 = 3 degrees. Periods are in seconds and must stay above zero, because Update
    /// divides by them.
    /// </summary>
    public const float MAX_HEIGHT_SWAY_PRIMARY = 1.0f;
    public const float MAX_HEIGHT_SWAY_SECONDARY = 0.5f;
    public const float MIN_HEIGHT_SWAY_PERIOD_PRIMARY = 10.0f;
    public const float MAX_HEIGHT_SWAY_PERIOD_PRIMARY = 40.0f;
    public const float MIN_HEIGHT_SWAY_PERIOD_SECONDARY = 7.0f;
    public const float MAX_HEIGHT_SWAY_PERIOD_SECONDARY = 12.0f;
    public const float MAX_ROTATION_SWAY_PRIMARY = 2.0f;
    public const float MAX_ROTATION_SWAY_SECONDARY = 1.0f;
    public const float MIN_ROTATION_SWAY_PERIOD_PRIMARY = 13.0f;
    public const float MAX_ROTATION_SWAY_PERIOD_PRIMARY = 45.0f;
    public const float MIN_ROTATION_SWAY_PERIOD_SECONDARY = 7.0f;
    public const float MAX_ROTATION_SWAY_PERIOD_SECONDARY = 14.0f;

    /// <summary>
    /// Timers count fractions of a period, not seconds: a 20 second bump gains 0.05 each second and
    /// ends at 1.
    /// </summary>
    public float heightTimerPrimary, heightTimerSecondary, rotationTimerPrimary, rotationTimerSecondary;
    public float currentHeightLengthPrimary, currentHeightLengthSecondary, currentRotationLengthPrimary, currentRotationLengthSecondary;
    public float currentHeightSizePrimary, currentHeightSizeSecondary, currentRotationSizePrimary, currentRotationSizeSecondary;

    protected override void Awake()
    {
        // Random phases start the bumps partway through, so they don't all leave rest together.
        var r = World.Random;
        heightTimerPrimary = r.Range(0f, 1f);
        heightTimerSecondary = r.Range(0f, 1f);
        rotationTimerPrimary = r.Range(0f, 1f);
        rotationTimerSecondary = r.Range(0f, 1f);
        currentHeightLengthPrimary = r.Range(MIN_HEIGHT_SWAY_PERIOD_PRIMARY, MAX_HEIGHT_SWAY_PERIOD_PRIMARY);
        currentHeightLengthSecondary = r.Range(MIN_HEIGHT_SWAY_PERIOD_SECONDARY, MAX_HEIGHT_SWAY_PERIOD_SECONDARY);
        currentRotationLengthPrimary = r.Range(MIN_ROTATION_SWAY_PERIOD_PRIMARY, MAX_ROTATION_SWAY_PERIOD_PRIMARY);
        currentRotationLengthSecondary = r.Range(MIN_ROTATION_SWAY_PERIOD_SECONDARY, MAX_ROTATION_SWAY_PERIOD_SECONDARY);
        currentHeightSizePrimary = r.Range(-MAX_HEIGHT_SWAY_PRIMARY, MAX_HEIGHT_SWAY_PRIMARY);
        currentHeightSizeSecondary = r.Range(-MAX_HEIGHT_SWAY_SECONDARY, MAX_HEIGHT_SWAY_SECONDARY);
        currentRotationSizePrimary = r.Range(-MAX_ROTATION_SWAY_PRIMARY, MAX_ROTATION_SWAY_PRIMARY);
        currentRotationSizeSecondary = r.Range(-MAX_ROTATION_SWAY_SECONDARY, MAX_ROTATION_SWAY_SECONDARY);
        // Places the camera at once, so it needn't wait for the first Update.
        Apply();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        heightTimerPrimary += dt / currentHeightLengthPrimary;
        heightTimerSecondary += dt / currentHeightLengthSecondary;
        rotationTimerPrimary += dt / currentRotationLengthPrimary;
        rotationTimerSecondary += dt / currentRotationLengthSecondary;

        Wrap(ref heightTimerPrimary, ref currentHeightLengthPrimary, ref currentHeightSizePrimary,
            MIN_HEIGHT_SWAY_PERIOD_PRIMARY, MAX_HEIGHT_SWAY_PERIOD_PRIMARY, MAX_HEIGHT_SWAY_PRIMARY);
        Wrap(ref heightTimerSecondary, ref currentHeightLengthSecondary, ref currentHeightSizeSecondary,
            MIN_HEIGHT_SWAY_PERIOD_SECONDARY, MAX_HEIGHT_SWAY_PERIOD_SECONDARY, MAX_HEIGHT_SWAY_SECONDARY);
        Wrap(ref rotationTimerPrimary, ref currentRotationLengthPrimary, ref currentRotationSizePrimary,
            MIN_ROTATION_SWAY_PERIOD_PRIMARY, MAX_ROTATION_SWAY_PERIOD_PRIMARY, MAX_ROTATION_SWAY_PRIMARY);
        Wrap(ref rotationTimerSecondary, ref currentRotationLengthSecondary, ref currentRotationSizeSecondary,
            MIN_ROTATION_SWAY_PERIOD_SECONDARY, MAX_ROTATION_SWAY_PERIOD_SECONDARY, MAX_ROTATION_SWAY_SECONDARY);
        Apply();
    }

    /// <summary>
    /// A bump that has come back to rest draws its next period, then its next size; the timer keeps
    /// what it ran past the end.
    /// </summary>
    private void Wrap(ref float timer, ref float length, ref float size, float minLength, float maxLength, float maxSize)
    {
        // A new size can only be taken at a whole period, where the bump is 0 whatever its size;
        // anywhere else the view would jump. A timer at 1.003 goes on from 0.003. One subtraction
        // is enough unless a single frame outlasts a whole period, and the shortest is 7 seconds.
        if (timer < 1) return;
        length = World.Random.Range(minLength, maxLength);
        size = World.Random.Range(-maxSize, maxSize);
        timer -= 1;
    }

    /// <summary>The view's height: each bump runs from 0 to minus its size and back over its period.</summary>
    public float Height => Bump(heightTimerPrimary, currentHeightSizePrimary) + Bump(heightTimerSecondary, currentHeightSizeSecondary);

    /// <summary>The view's roll in degrees.</summary>
    public float Roll => Bump(rotationTimerPrimary, currentRotationSizePrimary) + Bump(rotationTimerSecondary, currentRotationSizeSecondary);

    /// <summary>
    /// With size 0.8 this gives 0 at timer 0, -0.4 at 0.25, -0.8 at 0.5 and 0 again at 1; a
    /// negative size bends the bump upwards instead.
    /// </summary>
    private static float Bump(float timer, float size) => (MathF.Cos(2 * MathF.PI * timer) - 1) * size * 0.5f;

    private void Apply()
    {
        // Both values are overwritten each frame, so a centre or rotation set elsewhere doesn't
        // last.
        World.Camera.Center = new Vector2(0, Height);
        World.Camera.Rotation = Roll;
    }
}
