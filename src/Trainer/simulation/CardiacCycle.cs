namespace Trainer.Simulation;

/// <summary>
/// The time courses of one heartbeat and one breath, as shares in [0, 1]. Cardiac phase 0 is end-diastole (the
/// R wave); <see cref="EndSystolePhase"/> is end-systole. At 70 beats a minute systole lasts about 300 ms.
/// </summary>
public static class CardiacCycle
{
    public const float EndSystolePhase = 0.35f;
    const float RelaxedPhase = 0.55f;
    const float ValveOpensPhase = 0.40f, ValveOpenPhase = 0.46f, DiastasisPhase = 0.70f;
    const float AtrialStartPhase = 0.80f, AtrialPeakPhase = 0.90f, ValveClosedPhase = 0.98f;
    const float DiastasisOpening = 0.45f;
    const float PulseStartPhase = 0.03f, PulsePeakPhase = 0.20f, PulseEndPhase = 0.60f;

    /// <summary>Ventricular contraction: 0 at end-diastole, 1 at end-systole, back to 0 after rapid filling.</summary>
    public static float Contraction(float phase)
    {
        if (phase < EndSystolePhase) return Ease(phase / EndSystolePhase);
        if (phase < RelaxedPhase) return 1f - Ease((phase - EndSystolePhase) / (RelaxedPhase - EndSystolePhase));
        return 0f;
    }

    /// <summary>Atrial contraction late in diastole.</summary>
    public static float AtrialContraction(float phase) =>
        phase < AtrialStartPhase ? 0f : Bump((phase - AtrialStartPhase) / (1f - AtrialStartPhase));

    /// <summary>
    /// Opening of the atrioventricular valves: shut through systole and isovolumic relaxation, wide open in rapid
    /// filling, half closed in diastasis, open again with the atrial contraction, shut before the next beat.
    /// </summary>
    public static float ValveOpening(float phase)
    {
        if (phase < ValveOpensPhase) return 0f;
        if (phase < ValveOpenPhase) return Ease((phase - ValveOpensPhase) / (ValveOpenPhase - ValveOpensPhase));
        if (phase < DiastasisPhase) return 1f - (1f - DiastasisOpening) * Ease((phase - ValveOpenPhase) / (DiastasisPhase - ValveOpenPhase));
        if (phase < AtrialStartPhase) return DiastasisOpening;
        if (phase < AtrialPeakPhase) return DiastasisOpening + (1f - DiastasisOpening) * Ease((phase - AtrialStartPhase) / (AtrialPeakPhase - AtrialStartPhase));
        if (phase < ValveClosedPhase) return 1f - Ease((phase - AtrialPeakPhase) / (ValveClosedPhase - AtrialPeakPhase));
        return 0f;
    }

    /// <summary>The arterial pressure wave: a fast systolic upstroke and a slower fall.</summary>
    public static float ArterialPulse(float phase)
    {
        if (phase < PulseStartPhase || phase >= PulseEndPhase) return 0f;
        return phase < PulsePeakPhase
            ? Ease((phase - PulseStartPhase) / (PulsePeakPhase - PulseStartPhase))
            : 1f - Ease((phase - PulsePeakPhase) / (PulseEndPhase - PulsePeakPhase));
    }

    /// <summary>Depth of inspiration: 0 at end-expiration, 1 at full inspiration, half a period later.</summary>
    public static float Inspiration(float timeSeconds, float periodSeconds) =>
        periodSeconds <= 0f ? 0f : 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * timeSeconds / periodSeconds);

    /// <summary>Phase in [0, 1) of the beat at a time since the first R wave.</summary>
    public static float Phase(float timeSeconds, float heartRateBpm)
    {
        var beats = timeSeconds * heartRateBpm / 60f;
        return beats - MathF.Floor(beats);
    }

    static float Ease(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t * t * (3f - 2f * t);

    static float Bump(float t) => t <= 0f || t >= 1f ? 0f : MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t);
}
