using Engine;
using Trainer.Simulation;

namespace Trainer.Case;

/// <summary>
/// The motion of a case's anatomy (on the case root, beside <see cref="CtData"/>): heartbeat and breathing rates
/// and sizes. Which tissues move, and how, is each tissue's <see cref="TissueMotion"/>; the heart's centre and
/// long axis are taken from its ventricles' meshes.
/// </summary>
public class CaseMotion : MonoBehaviour
{
    public float heartRateBpm = 70f;

    /// <summary>Share of the ventricular cross-section emptied between end-diastole and end-systole.</summary>
    public float ejectionFraction = 0.6f;

    /// <summary>How much the ventricles shorten along the long axis at end-systole (the base descends toward the apex).</summary>
    public float longitudinalShortening = 0.12f;

    /// <summary>How far the atrioventricular leaflets swing open into their ventricle.</summary>
    public float valveOpeningDegrees = 65f;

    /// <summary>Relative widening of the great arteries at the systolic peak.</summary>
    public float arterialPulse = 0.07f;

    public float breathingAmplitudeMm = 15f;
    public float breathingPeriodSeconds = 4.5f;

    /// <summary>Cranial direction in the case's frame; breathing moves the tissues against it on inspiration.</summary>
    public Vector3 cranialAxis = new(0f, 1f, 0f);

    /// <summary>The tissue that fills the space a moving tissue leaves (the slicer paints it beneath the organs).</summary>
    public string uncoveredTissue = "Body Cavity";

    /// <summary>
    /// The motion model of the case's own tissues, started in the background when the case loads (see
    /// <see cref="AnatomyMotion.BuildInBackground"/>), so that neither loading (the catalogue loads every case at
    /// start) nor the simulator's first frame waits for it: the first use waits only for what is left of it. Each
    /// simulator runs a fork of it with its own poses.
    /// </summary>
    [NonSerialized] public Task<AnatomyMotionModel?>? loadedModelBuild;

    /// <summary>The model of <see cref="loadedModelBuild"/>, once it is done; null when nothing moves or none was started.</summary>
    public AnatomyMotionModel? loadedModel => loadedModelBuild?.GetAwaiter().GetResult();
}
