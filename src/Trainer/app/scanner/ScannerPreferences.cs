using Engine;
using Trainer.Simulation;

namespace Trainer.App.Scanner;

/// <summary>
/// The learner's scanner settings in the settings store (floats unless noted), read when the simulator screen
/// opens and written on every change, with the ranges the controls offer.
/// </summary>
public static class ScannerPreferences
{
    public const string GainKey = "scanner_gain_db";
    public const string DynamicRangeKey = "scanner_dynamic_range_db";
    /// <summary>One key per time-gain band, 0 nearest: "scanner_tgc_band_0_db" … "scanner_tgc_band_5_db".</summary>
    public const string TgcBandKeyPrefix = "scanner_tgc_band_";
    /// <summary>One frequency per transducer: "scanner_frequency_mhz_curved", "…_phased", "…_linear".</summary>
    public const string FrequencyKeyPrefix = "scanner_frequency_mhz_";
    public const string FocusDepthKey = "scanner_focus_depth_mm";
    /// <summary>Whether the controls panel is open (int 0/1).</summary>
    public const string PanelOpenKey = "scanner_controls_open";
    /// <summary>Whether the patient breathes (int 0/1; off unless chosen).</summary>
    public const string BreathingKey = "scanner_breathing";

    public const float GainMinDb = -20, GainMaxDb = 20;
    public const float TgcBandMinDb = -15, TgcBandMaxDb = 15;
    public const float DynamicRangeMinDb = 30, DynamicRangeMaxDb = 90;
    /// <summary>Shallowest transmit focus; the deepest is the image depth.</summary>
    public const float FocusMinMm = 10;

    public static string TgcBandKey(int band) => TgcBandKeyPrefix + band + "_db";

    public static string FrequencyKey(TransducerType transducer) => FrequencyKeyPrefix + transducer.ToString().ToLowerInvariant();

    /// <summary>The learner's frequency for the probe's transducer, within its band (its current one, brought into the band, when none is stored).</summary>
    public static float StoredFrequencyMhz(UltrasoundProbe probe)
    {
        var band = Transducer.Of(probe.transducer);
        return Read(FrequencyKey(probe.transducer), band.ClampFrequencyMhz(probe.frequencyMhz), band.minFrequencyMhz, band.maxFrequencyMhz);
    }

    /// <summary>Applies the stored settings (each clamped to its range; missing ones keep the current value).</summary>
    public static void Load(BModeSettings bMode, UltrasoundProbe probe)
    {
        bMode.gainDb = Read(GainKey, bMode.gainDb, GainMinDb, GainMaxDb);
        bMode.dynamicRangeDb = Read(DynamicRangeKey, bMode.dynamicRangeDb, DynamicRangeMinDb, DynamicRangeMaxDb);
        for (var i = 0; i < BModeSettings.TgcBandCount; i++)
            bMode.tgcBandsDb[i] = Read(TgcBandKey(i), bMode.tgcBandsDb[i], TgcBandMinDb, TgcBandMaxDb);
        probe.frequencyMhz = StoredFrequencyMhz(probe);
        bMode.focusDepthMm = Read(FocusDepthKey, bMode.focusDepthMm, FocusMinMm, float.MaxValue);
    }

    public static void Save(BModeSettings bMode, UltrasoundProbe probe)
    {
        PlayerPrefs.SetFloat(GainKey, bMode.gainDb);
        PlayerPrefs.SetFloat(DynamicRangeKey, bMode.dynamicRangeDb);
        for (var i = 0; i < BModeSettings.TgcBandCount; i++) PlayerPrefs.SetFloat(TgcBandKey(i), bMode.tgcBandsDb[i]);
        PlayerPrefs.SetFloat(FrequencyKey(probe.transducer), probe.frequencyMhz);
        PlayerPrefs.SetFloat(FocusDepthKey, bMode.focusDepthMm);
    }

    static float Read(string key, float current, float min, float max)
    {
        if (!PlayerPrefs.HasKey(key)) return current;
        var value = PlayerPrefs.GetFloat(key, current);
        return float.IsFinite(value) ? Math.Clamp(value, min, max) : current;
    }
}
