using Ironshift.Engine;

namespace Ironshift.Game.Traffic;

/// <summary>
/// The player's car's nose, which rams traffic. A car that takes shape at a transform beside a parked
/// car has not driven into it: what the nose overlaps in its first moment is left alone, and only what
/// it meets after that is rammed.
/// </summary>
public sealed class RamBumper : Behaviour
{
    /// <summary>Seconds after the car appears before its nose rams.</summary>
    public const float ArmSeconds = 0.3f;
    float armedAt;

    protected override void OnEnable() => armedAt = Time.time + ArmSeconds;

    /// <summary>True once the nose rams what it meets.</summary>
    public bool armed => Time.time >= armedAt;
}
