using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>
/// The acoustic B-mode pass. For every scanline of the fan, from the near arc outwards, it walks the slice
/// camera's class buffer and forms the echo: diffuse backscatter of the tissue times the scatterer field
/// anchored to the patient, specular echoes from the impedance step at interfaces, two-way attenuation
/// α·f·depth, loss of the beam at strong reflectors (shadows behind bone and air) and little loss in fluid
/// (enhancement behind it, as the time-gain compensation assumes average tissue). The complex echo is blurred
/// by the axial and lateral point-spread function, detected, compensated, log-compressed to 8 bits and scan
/// converted into the fan image that the sector's texture coordinates show.
/// </summary>
/// <remarks>
/// Buffers are sized once; a frame allocates nothing. Scanlines run in parallel on <see cref="ScanlineWorkers"/>.
/// </remarks>
public sealed class BModeSynthesizer
{
    private const int MaxAxialRadius = 16;
    private const int MaxLateralRadius = 16;
    private const int LateralTaps = 2 * MaxLateralRadius + 1;
    /// <summary>A Gaussian's full width at half maximum over its standard deviation, 2·√(2·ln 2).</summary>
    private const float FwhmPerSigma = 2.35482f;
    /// <summary>Decibels per doubling of power, 10·log10(2): turns log2 of a squared magnitude into dB.</summary>
    private const float DecibelsPerPowerDoubling = 3.0103f;
    private const float MinimumAmplitude = 1e-12f;
    /// <summary>Reflection coefficient of the probe face: echoes bounce between it and strong reflectors.</summary>
    private const float ProbeFaceReflection = 0.45f;
    /// <summary>
    /// A reflector this strong (gas) reverberates with the probe face. Bone reflects less and its rough surface
    /// returns too little of the echo coherently to bounce back and forth.
    /// </summary>
    private const float ReverberatingReflection = 0.9f;
    private const int MaxReverberators = 4;

    /// <summary>
    /// Only a surface square to the beam sends its echo straight back to the probe face to bounce again; one met
    /// obliquely (the skin where a line leaves the flank) mirrors it away. cos¹⁶ keeps about a third at 20°.
    /// </summary>
    private static float ReverberationFacing(float cosine)
    {
        var c2 = cosine * cosine;
        var c4 = c2 * c2;
        var c8 = c4 * c4;
        return c8 * c8;
    }
    /// <summary>Half-angle of the beam's aperture as seen from the focus (an F-number of about 3).</summary>
    private const float ApertureHalfAngleRadians = 0.15f;
    /// <summary>Side lobes of the two-way beam: offsets from the axis in focal widths and levels below the main lobe's peak.</summary>
    private static readonly float[] SideLobeOffsetWidths = [1.5f, 2.5f, 3.5f];
    private static readonly float[] SideLobeLevelDb = [46f, 52f, 58f];
    private const int SideLobeCount = 3;
    /// <summary>A hard reflector no thicker than this along the beam rings (a needle's shaft, 1.3 mm, seen at up to 60° from across).</summary>
    private const float ThinReflectorMm = 3f;
    private const float RingDecay = 0.7f;
    private const int RingEchoCount = 8;
    private const float ElevationCellPerWidth = 1f;
    /// <summary>Which scatterer layer the plane through the patient's origin sees.</summary>
    private const float ElevationPhaseCells = 0.75f;
    /// <summary>A structure this many slice thicknesses across already holds all but 0.1 % of the slice's echo.</summary>
    private const float SliceFillReachPerWidth = 1.25f;
    private const float ChordStepMm = 0.4f;
    private const float FacingStepMm = 0.8f;
    private const int FacingNormalPoints = 4;
    private const float MirrorNormalStepMm = 0.25f;
    private const int MirrorNormalPoints = 16;

    /// <summary>An interpolation weight of one in the scan conversion's table.</summary>
    private const float WeightOne = 65535f;
    /// <summary>Table slot of the coupling gel under the probe (no tissue class uses the last id).</summary>
    private const int CouplingClass = AcousticMedia.Count - 1;
    private const float StrongReflection = 0.5f;
    private const float RoughEcho = 0.2f;
    private static readonly float AnechoicBackscatter = AcousticMedia.BackscatterAmplitude(AcousticMedia.AnechoicBelow);

    /// <summary>Mean of the magnitude of a complex Gaussian with unit variance per component, √(π/2).</summary>
    private const float RayleighMean = 1.2533141f;

    public readonly int lines;
    public readonly int samples;
    public readonly int fanWidth;
    public readonly int fanHeight;

    /// <summary>Detected echo amplitude per scanline and sample (line-major), before gain, TGC and log compression.</summary>
    public readonly float[] envelope;

    /// <summary>
    /// Remaining beam energy per scanline (column, left to right) and sample (row, near to far), in percent of
    /// what average soft tissue would leave at that depth (100 at most): near 0 in the shadow of bone or air.
    /// </summary>
    public readonly float[,] transmission;

    /// <summary>Tissue class under each scanline sample (line-major).</summary>
    public readonly byte[] sampleClass;

    /// <summary>
    /// Log-compressed grey value per scanline and sample, before scan conversion (line-major; four bytes of
    /// padding at the end let the scan conversion read whole words).
    /// </summary>
    public readonly byte[] lineImage;

    /// <summary>The fan, fanWidth × fanHeight, row 0 at the near edge of the fan's bounding rectangle; 0 outside the fan.</summary>
    public readonly byte[] fanImage;

    /// <summary>Scanline-and-sample index under each fan pixel (the nearest one), −1 outside the fan.</summary>
    public readonly int[] fanSampleIndex;

    private readonly float[] re, im, blurRe, blurIm;
    /// <summary>Per scanline: its direction in the plane (sine and cosine of its angle) and where it leaves the probe's face.</summary>
    private readonly float[] lineSin, lineCos, lineOriginX, lineOriginZ;
    private readonly float[] axialKernel = new float[2 * MaxAxialRadius + 1];
    private readonly float[] lateralByTap;
    private readonly int[] blockRadius;
    private readonly int[] blockLineStride;
    /// <summary>Log-compressed grey level per scanline and sample before the display's smoothing along the line.</summary>
    private readonly byte[] rawImage;
    /// <summary>Per scanline, where this frame's receiver noise starts in the noise table.</summary>
    private readonly int[] lineNoiseOffset;
    private readonly int blocks;
    private readonly float[] tgcSquared;
    /// <summary>Powers 1 … Vector&lt;float&gt;.Count of the inverse of the compensated attenuation's step.</summary>
    private readonly float[] nominalPowerTable = new float[Vector256<float>.Count];
    private readonly float[] receiverNoiseRe, receiverNoiseIm;
    private readonly float[] speckleGain, calibrationMean;
    private bool calibrating;
    private readonly int[] lutIndex;
    /// <summary>Per fan pixel: its two interpolation weights, across the lines in the low 16 bits and along them in the high ones, in 65535ths.</summary>
    private readonly int[] lutWeights;
    /// <summary>Per fan row: the first pixel inside the fan and the one past the last (pixels outside stay black).</summary>
    private readonly int[] rowFirst, rowEnd;
    private readonly byte[] greyMap = new byte[256];
    private readonly float[] classBackscatter = new float[AcousticMedia.Count];
    private readonly float[] classImpedance = new float[AcousticMedia.Count];
    private readonly float[] classStep = new float[AcousticMedia.Count];
    private readonly float[] classSpeed = new float[AcousticMedia.Count];
    private readonly bool[] classMirrors = new bool[AcousticMedia.Count];
    private readonly float[] classRingDown = new float[AcousticMedia.Count];
    private readonly float[] sideLobeWeight;
    private readonly int[] sideLobeLines;
    private readonly Action<int> walkLine, blurBlock, smoothLine, convertRow;
    private Action<int>? scanConversionRow;
    private readonly ScanlineWorkers workers;

    private ScanGeometry preparedGeometry;
    private float preparedAxialMm = float.NaN, preparedLateralMm = float.NaN, preparedFocusMm = float.NaN;
    private float preparedFrequencyMhz = float.NaN;
    private float preparedGamma = float.NaN;
    private int fieldStride = 2;
    private int axialRadius;
    private SliceView view = new();
    private BModeSettings settings = new();
    private float sampleSpacingMm;
    private float nominalStep;
    private float inverseNominalStep;
    private float displayScale;
    private float floorDb;
    private int frame;
    private Vector3 fieldOrigin;
    private float elevationWidthMm;

    public BModeSynthesizer(int lines, int samples, int fanWidth, int fanHeight, ScanlineWorkers? workers = null)
    {
        this.lines = lines;
        this.samples = samples;
        this.fanWidth = fanWidth;
        this.fanHeight = fanHeight;
        this.workers = workers ?? ScanlineWorkers.Shared;
        var cells = lines * samples;
        envelope = new float[cells];
        transmission = new float[lines, samples];
        lineImage = new byte[cells + 4];
        sampleClass = new byte[cells];
        re = new float[cells];
        im = new float[cells];
        blurRe = new float[cells];
        blurIm = new float[cells];
        lineSin = new float[lines];
        lineCos = new float[lines];
        lineOriginX = new float[lines];
        lineOriginZ = new float[lines];
        lateralByTap = new float[samples * LateralTaps];
        blocks = samples / Vector256<float>.Count + 1;
        blockRadius = new int[blocks];
        blockLineStride = new int[blocks];
        rawImage = new byte[cells];
        lineNoiseOffset = new int[lines];
        sideLobeWeight = new float[SideLobeCount * samples];
        sideLobeLines = new int[SideLobeCount * (samples / Vector256<float>.Count + 1)];
        tgcSquared = new float[samples];
        receiverNoiseRe = new float[4 * samples];
        receiverNoiseIm = new float[4 * samples];
        for (var i = 0; i < receiverNoiseRe.Length; i++) ScattererField.Lattice(i, -1, 7, out receiverNoiseRe[i], out receiverNoiseIm[i]);
        speckleGain = new float[samples];
        calibrationMean = new float[samples];
        fanImage = new byte[fanWidth * fanHeight];
        fanSampleIndex = new int[fanWidth * fanHeight];
        lutIndex = new int[fanWidth * fanHeight];
        lutWeights = new int[fanWidth * fanHeight];
        rowFirst = new int[fanHeight];
        rowEnd = new int[fanHeight];
        walkLine = WalkLine;
        blurBlock = BlurBlock;
        smoothLine = SmoothLine;
        convertRow = ConvertRow;
    }

    /// <summary>Computes one frame from the slice view into <see cref="fanImage"/>, <see cref="envelope"/> and <see cref="transmission"/>.</summary>
    public void Synthesize(SliceView slice, ScanGeometry geometry, BModeSettings bMode)
    {
        view = slice;
        settings = bMode;
        elevationWidthMm = BeamProfile.ElevationWidthMm(settings);
        fieldOrigin = ElevatedFieldOrigin();
        Prepare(geometry);
        PrepareFrame();
        workers.For(lines, walkLine);
        workers.For(FilledBlocks, blurBlock);
        workers.For(lines, smoothLine);
        workers.For(fanHeight, convertRow);
        frame++;
    }

    private void Prepare(ScanGeometry geometry)
    {
        if (geometry == preparedGeometry && settings.axialResolutionMm == preparedAxialMm
            && settings.lateralResolutionMm == preparedLateralMm && settings.focusDepthMm == preparedFocusMm
            && settings.frequencyMhz == preparedFrequencyMhz)
            return;
        preparedGeometry = geometry;
        preparedAxialMm = settings.axialResolutionMm;
        preparedLateralMm = settings.lateralResolutionMm;
        preparedFocusMm = settings.focusDepthMm;
        preparedFrequencyMhz = settings.frequencyMhz;
        for (var l = 0; l < lines; l++)
            geometry.Line(LineLateral(l), out lineOriginX[l], out lineOriginZ[l], out lineSin[l], out lineCos[l]);
        sampleSpacingMm = MathF.Max(geometry.rangeMaxMm - geometry.rangeMinMm, 1e-6f) / samples;
        // The scatterer field varies over its lattice spacing; where that spans two samples or more it is
        // evaluated on every other sample and blended linearly in between.
        var latticeMm = BeamProfile.ScattererSpacingMm(settings);
        fieldStride = latticeMm >= 1.5f * sampleSpacingMm ? 2 : 1;
        axialRadius = FillGaussian(axialKernel, BeamProfile.AxialWidthMm(settings) / FwhmPerSigma / sampleSpacingMm, MaxAxialRadius, 0, 1);
        for (var j = 0; j < samples; j++)
        {
            var depth = geometry.rangeMinMm + (j + 0.5f) * sampleSpacingMm;
            var lineSpacingMm = MathF.Max(geometry.LateralSpanMm(depth) / lines, 1e-6f);
            var beamMm = BeamProfile.LateralWidthMm(settings, depth);
            // Where the scanlines lie closer than the scatterer lattice, neighbouring lines carry nearly the same
            // echo: the blur takes every stride-th line, the stride set by the block's nearest sample.
            var block = j / Vector256<float>.Count;
            var first = j % Vector256<float>.Count == 0;
            if (first) blockLineStride[block] = Math.Max(1, (int)(latticeMm / lineSpacingMm));
            var stride = blockLineStride[block];
            var radius = FillGaussian(lateralByTap, beamMm / FwhmPerSigma / (lineSpacingMm * stride), MaxLateralRadius, j, samples);
            // The widest beam among the samples a vector step handles; its other taps are zero weights.
            blockRadius[block] = first ? radius : Math.Max(blockRadius[block], radius);
            // Side lobes sit a few focal widths off the axis, as far at every depth as the focal width is,
            // below the peak of the main lobe at this depth.
            var focalMm = BeamProfile.LateralWidthMm(settings, settings.focusDepthMm);
            var peak = lateralByTap[MaxLateralRadius * samples + j];
            for (var k = 0; k < SideLobeCount; k++)
            {
                if (first) sideLobeLines[block * SideLobeCount + k] = Math.Max(1, (int)MathF.Round(SideLobeOffsetWidths[k] * focalMm / lineSpacingMm));
                sideLobeWeight[k * samples + j] = peak * MathF.Pow(10, -SideLobeLevelDb[k] / 20);
            }
        }
        BuildScanConversion();
        CalibrateSpeckleGain();
    }

    /// <summary>
    /// The point-spread blur sums neighbouring samples and scanlines whose scatterers are partly correlated, by
    /// an amount that depends on how densely the fan samples the patient at each depth. One frame of unit
    /// scatter, run once per geometry, measures that and scales the echo so that a tissue's speckle has the same
    /// mean brightness at every depth and for every depth setting. The gain scales the diffuse echo before the
    /// blur (it varies slowly with depth), so specular echoes keep their strength against the speckle.
    /// </summary>
    private void CalibrateSpeckleGain()
    {
        Array.Fill(speckleGain, 1f);
        calibrating = true;
        workers.For(lines, walkLine);
        workers.For(FilledBlocks, blurBlock);
        calibrating = false;
        var first = lines / 8;
        var last = lines - first;
        for (var j = 0; j < samples; j++)
        {
            var sum = 0f;
            for (var l = first; l < last; l++) sum += envelope[l * samples + j];
            calibrationMean[j] = sum / (last - first);
        }
        const int window = 32;
        for (var j = 0; j < samples; j++)
        {
            var from = Math.Max(0, j - window);
            var to = Math.Min(samples - 1, j + window);
            var sum = 0f;
            for (var k = from; k <= to; k++) sum += calibrationMean[k];
            speckleGain[j] = RayleighMean * (to - from + 1) / sum;
        }
    }

    /// <summary>
    /// Writes a unit-energy Gaussian of the given sigma (in taps), tap k of −maxRadius..maxRadius at
    /// offset + (k + maxRadius) · stride; returns its radius.
    /// </summary>
    private static int FillGaussian(float[] target, float sigma, int maxRadius, int offset, int stride)
    {
        var radius = sigma < 0.3f ? 0 : Math.Min(maxRadius, (int)MathF.Ceiling(2.5f * sigma));
        var energy = 0f;
        for (var k = -maxRadius; k <= maxRadius; k++)
        {
            var w = Math.Abs(k) > radius ? 0f : radius == 0 ? 1f : MathF.Exp(-k * k / (2 * sigma * sigma));
            target[offset + (k + maxRadius) * stride] = w;
            energy += w * w;
        }
        var norm = 1 / MathF.Sqrt(energy);
        for (var k = 0; k <= 2 * maxRadius; k++) target[offset + k * stride] *= norm;
        return radius;
    }

    /// <summary>Blocks of eight samples along a line, the last one possibly short.</summary>
    private int FilledBlocks => (samples + Vector256<float>.Count - 1) / Vector256<float>.Count;

    /// <summary>Lateral position (−1 left edge … +1 right edge) of scanline l: the lines sit at the centres of equal steps.</summary>
    private float LineLateral(int l) => -1 + (2 * l + 1f) / lines;

    /// <summary>The fan pixels' scanline samples for the prepared geometry, a row of pixels per index of the workers.</summary>
    private void BuildScanConversion()
    {
        // Pixels outside the fan are never written again, so the ones the last geometry showed go black here.
        Array.Clear(fanImage);
        scanConversionRow ??= ScanConversionRow;
        workers.For(fanHeight, scanConversionRow);
    }

    private void ScanConversionRow(int py)
    {
        var geometry = preparedGeometry;
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        var a = geometry.rangeMinMm;
        var b = geometry.rangeMaxMm;
        var y = near + (py + 0.5f) / fanHeight * (b - near);
        rowFirst[py] = rowEnd[py] = 0;
        for (var px = 0; px < fanWidth; px++)
        {
            var k = py * fanWidth + px;
            var x = ((px + 0.5f) / fanWidth * 2 - 1) * halfWidth;
            if (!geometry.Locate(x, y, out var lateral, out var depth))
            {
                lutIndex[k] = -1;
                fanSampleIndex[k] = -1;
                continue;
            }
            if (rowEnd[py] == 0) rowFirst[py] = px;
            rowEnd[py] = px + 1;
            var fl = Math.Clamp((lateral + 1) / 2 * lines - 0.5f, 0, lines - 1);
            var fj = Math.Clamp((depth - a) / sampleSpacingMm - 0.5f, 0, samples - 1);
            var l0 = Math.Min((int)fl, Math.Max(lines - 2, 0));
            var j0 = Math.Min((int)fj, Math.Max(samples - 2, 0));
            lutIndex[k] = l0 * samples + j0;
            var lineWeight = (int)MathF.Round(Math.Min(fl - l0, 1) * WeightOne);
            var sampleWeight = (int)MathF.Round(Math.Min(fj - j0, 1) * WeightOne);
            lutWeights[k] = lineWeight | sampleWeight << 16;
            fanSampleIndex[k] = (int)MathF.Round(fl) * samples + (int)MathF.Round(fj);
        }
    }

    private void PrepareFrame()
    {
        var f = settings.frequencyMhz;
        var dbToStep = -MathF.Log(10) / 10 * sampleSpacingMm / 10 * f;
        var media = view.media;
        for (var c = 0; c < AcousticMedia.Count; c++)
        {
            var m = c < media.Length ? media[c] : AcousticMedia.FromTissue(TissueAcoustics.ForClass(c));
            classBackscatter[c] = m.backscatterAmplitude;
            classImpedance[c] = m.impedanceMrayl;
            classStep[c] = MathF.Exp(dbToStep * m.attenuationDbPerCmMhz);
            classSpeed[c] = m.speedOfSoundMps;
            classMirrors[c] = m.mirrorsBeam;
            classRingDown[c] = m.ringDownMm;
        }
        var gel = AcousticMedia.FromTissue(TissueAcoustics.ForClass(TissueAcoustics.Gel));
        classBackscatter[CouplingClass] = 0f;
        classImpedance[CouplingClass] = gel.impedanceMrayl;
        classStep[CouplingClass] = MathF.Exp(dbToStep * TissueAcoustics.ForClass(TissueAcoustics.Fluid).attenuationDbPerCmMhz);
        for (var l = 0; l < lines; l++) lineNoiseOffset[l] = (int)(NoiseOffset(l, frame) % (uint)(receiverNoiseRe.Length - samples));
        nominalStep = MathF.Exp(dbToStep * settings.compensatedAttenuationDbPerCmMhz);
        inverseNominalStep = 1 / nominalStep;
        var nominalPower = 1f;
        for (var i = 0; i < nominalPowerTable.Length; i++) nominalPowerTable[i] = nominalPower *= inverseNominalStep;
        var compensation = settings.timeGainCompensation ? 1 / nominalStep : 1f;
        var gain = MathF.Pow(10, settings.gainDb / 20);
        var value = gain * MathF.Pow(compensation, 0.5f);
        const float powerPerDb = 0.23025851f; // ln 10 / 10
        for (var j = 0; j < samples; j++)
        {
            tgcSquared[j] = value * value * MathF.Exp(powerPerDb * settings.TgcBandGainDb((j + 0.5f) / samples));
            value *= compensation;
        }
        displayScale = 255f / settings.dynamicRangeDb;
        if (settings.greyMapGamma != preparedGamma)
        {
            preparedGamma = settings.greyMapGamma;
            for (var i = 0; i < greyMap.Length; i++)
                greyMap[i] = (byte)MathF.Round(255 * MathF.Pow(i / 255f, preparedGamma));
        }
        floorDb = -settings.dynamicRangeDb;
    }

    /// <summary>
    /// The scatterer field's lattice coordinates of the probe face. Across the imaging plane the lattice is
    /// stretched to <see cref="ElevationCellPerWidth"/> slice thicknesses per cell: the echo of a sample sums
    /// the scatterers over the slice thickness, so sliding the probe out of the plane changes the speckle only
    /// as the slice leaves the scatterers it held. The scanline directions lie in the plane, so stretching the
    /// origin's component across it stretches the whole field.
    /// </summary>
    private Vector3 ElevatedFieldOrigin()
    {
        var latticeMm = BeamProfile.ScattererSpacingMm(settings);
        var origin = view.patientOrigin / latticeMm;
        var normal = Vector3.Cross(view.patientPerX, view.patientPerZ);
        var length = normal.Length();
        if (length < 1e-9f) return origin;
        normal /= length;
        var stretch = latticeMm / (ElevationCellPerWidth * elevationWidthMm);
        return origin + ((stretch - 1) * Vector3.Dot(origin, normal) + ElevationPhaseCells) * normal;
    }

    [SkipLocalsInit]
    private unsafe void WalkLine(int l)
    {
        var s = lineSin[l];
        var c = lineCos[l];
        var ox = lineOriginX[l];
        var oz = lineOriginZ[l];
        var v = view;
        var width = v.width;
        var height = v.height;
        var dr = sampleSpacingMm;
        var a = preparedGeometry.rangeMinMm;
        var columnPerR = s * v.columnPerX + c * v.columnPerZ;
        var rowPerR = s * v.rowPerX + c * v.rowPerZ;
        var columnOrigin = v.columnOrigin + ox * v.columnPerX + oz * v.columnPerZ;
        var rowOrigin = v.rowOrigin + ox * v.rowPerX + oz * v.rowPerZ;
        var spacing = 1 / BeamProfile.ScattererSpacingMm(settings);
        var dir = (v.patientPerX * s + v.patientPerZ * c) * spacing;
        var origin = fieldOrigin + (v.patientPerX * ox + v.patientPerZ * oz) * spacing;
        var rowBase = l * samples;
        var cells = v.classBuffer.Length;
        var boundaryEcho = settings.boundaryEchoAmplitude;
        var physics = settings.beamPhysics;

        var tau = 1f;
        var attenuation = 1f;
        var perNominal = 1f;
        // Strong reflectors met so far, for the reverberation between them and with the probe face.
        var reflectorCount = 0;
        var reflectorMm = stackalloc float[MaxReverberators];
        var reflectorR = stackalloc float[MaxReverberators];
        var reflectorEcho = stackalloc float[MaxReverberators];
        var reflectorLoss = stackalloc float[MaxReverberators];
        // The first smooth gas surface (the lung behind the diaphragm) mirrors the beam back into the tissue.
        float mirrorMm = -1f, mirrorGain = 0f, mirrorX = 0f, mirrorZ = 0f;
        // A thin hard reflector (a needle's steel) rings: the pulse bounces between its walls.
        var hardEntryMm = -1f;
        var hardEcho = 0f;
        float ringStartMm = -1f, ringSpacingMm = 0f, ringEcho = 0f;
        var previous = -1;
        var inBody = false;
        fixed (byte* classes = v.classBuffer)
        fixed (float* backscatter = classBackscatter, impedance = classImpedance, step = classStep, speckle = speckleGain, speed = classSpeed)
        fixed (bool* mirrors = classMirrors)
        fixed (float* nominalPowers = nominalPowerTable)
        fixed (float* outRe = &re[rowBase], outIm = &im[rowBase], outTransmission = &transmission[l, 0])
        fixed (byte* outClass = &sampleClass[rowBase])
        {
            if (fieldStride == 1)
                ScattererField.SampleLine(origin.X, origin.Y, origin.Z, dir.X, dir.Y, dir.Z, a + 0.5f * dr, dr, samples, outRe, outIm, 1);
            else
                SampleEveryOther(origin, dir, a + 0.5f * dr, outRe, outIm);
            if (!calibrating) ClassesAlongLine(classes, columnOrigin, columnPerR, rowOrigin, rowPerR, outClass);
            var width8 = Vector256<float>.Count;
            var lanePowers = stackalloc float[width8];
            // The field values are turned into echoes run by run: a run of one class has one transmission and
            // one attenuation per sample, so its samples are formed a vector at a time.
            // (Calibration wants the field alone.)
            for (var j = 0; !calibrating && j < samples;)
            {
                var r = a + (j + 0.5f) * dr;
                int drawn = outClass[j];
                // Nothing drawn between the probe face and the first tissue is the coupling gel under a seated
                // probe; past the first tissue it is air outside the body.
                if (drawn != TissueAcoustics.None) inBody = true;
                var cls = inBody ? drawn : CouplingClass;
                var runEnd = j + 1;
                while (runEnd < samples && outClass[runEnd] == drawn) runEnd++;
                float fillCentreMm = 0, fillExtentSquared = 0, outsidePower = 0;
                var filling = physics && PlanSliceFill(classes, backscatter, cls, previous, runEnd < samples ? outClass[runEnd] : -1,
                    j, runEnd, l, out fillCentreMm, out fillExtentSquared, out outsidePower);
                var specular = 0f;
                if (cls != previous && previous >= 0)
                {
                    var z1 = impedance[previous];
                    var z2 = impedance[cls];
                    var reflection = (z2 - z1) / (z2 + z1 + 1e-9f);
                    var boundaryR = r - 0.5f * dr;
                    float cosine = 1f, normalAcross = 0f;
                    if (physics) cosine = BoundaryNormal(classes, v, cls, ox + boundaryR * s, oz + boundaryR * c, s, c,
                        FacingNormalPoints, FacingStepMm, out normalAcross);
                    // Bone and air surfaces are rough on the scale of the wavelength: part of their echo is
                    // scattered back diffusely (amplitude ∝ cos, as from a Lambertian surface) rather than
                    // mirrored; a surface the beam runs along returns nothing either way.
                    var facing = MathF.Abs(reflection) > StrongReflection
                        ? RoughEcho * cosine + (1 - RoughEcho) * cosine * cosine
                        : cosine * cosine;
                    var pathLoss = tau * attenuation;
                    specular = (MathF.Abs(reflection) + boundaryEcho) * facing * pathLoss;
                    // The smooth wall of a fluid body refracts: met obliquely, a boundary between two sound speeds
                    // passes less (none past the critical angle), so the beam grazing a cyst's or a vessel's flank
                    // leaves a shadow. Boundaries between tissues are rough at the wavelength's scale and scatter
                    // a grazing beam on rather than bend it away.
                    tau *= physics && IsFluidWall(previous, cls, reflection)
                        ? ObliqueTransmission(z1, z2, speed[previous], speed[cls], cosine)
                        : 1 - reflection * reflection;
                    if (MathF.Abs(reflection) >= ReverberatingReflection && reflectorCount < MaxReverberators)
                    {
                        reflectorMm[reflectorCount] = boundaryR;
                        reflectorR[reflectorCount] = MathF.Abs(reflection);
                        reflectorEcho[reflectorCount] = specular * ReverberationFacing(cosine);
                        reflectorLoss[reflectorCount++] = pathLoss;
                    }
                    if (physics && mirrorMm < 0 && mirrors[cls])
                    {
                        mirrorMm = boundaryR;
                        mirrorGain = reflection * reflection * pathLoss;
                        // The beam's direction mirrored in the surface (normal along and across the beam), the normal
                        // taken over a finer, wider grid than the facing's: its few points tilt it in steps of
                        // degrees, which the long mirrored path turns into jumps between neighbouring lines.
                        cosine = BoundaryNormal(classes, v, cls, ox + boundaryR * s, oz + boundaryR * c, s, c,
                            MirrorNormalPoints, MirrorNormalStepMm, out normalAcross);
                        var along = 1 - 2 * cosine * cosine;
                        var across = -2 * cosine * normalAcross;
                        mirrorX = along * s + across * c;
                        mirrorZ = along * c - across * s;
                    }
                    var thicknessMm = boundaryR - hardEntryMm;
                    if (hardEntryMm >= 0 && ringStartMm < 0 && thicknessMm <= ThinReflectorMm)
                    {
                        ringStartMm = boundaryR + thicknessMm;
                        ringSpacingMm = thicknessMm;
                        ringEcho = hardEcho;
                    }
                    // Gas whose bubbles ring (bowel gas) trails the same echo train at the ring's spacing.
                    if (ringStartMm < 0 && classRingDown[cls] > 0 && MathF.Abs(reflection) > StrongReflection)
                    {
                        ringSpacingMm = classRingDown[cls];
                        ringStartMm = boundaryR + ringSpacingMm;
                        ringEcho = specular;
                    }
                    hardEntryMm = -1f;
                    if (reflection > StrongReflection)
                    {
                        hardEntryMm = boundaryR;
                        hardEcho = specular;
                    }
                }
                previous = cls;
                var k = j;
                var st = step[cls];
                if (!filling)
                {
                    var power = 1f;
                    for (var i = 0; i < width8; i++) lanePowers[i] = power *= st;
                    var minV = Vector256.Create(MinimumAmplitude);
                    var maxNominalV = Vector256.Create(1 / MinimumAmplitude);
                    var attenuationV = Avx.Max(Vector256.Create(attenuation) * Load(lanePowers), minV);
                    var nominalV = Avx.Min(Vector256.Create(perNominal) * Load(nominalPowers), maxNominalV);
                    var stepV = Vector256.Create(power);
                    var nominalStepV = Vector256.Create(nominalPowers[width8 - 1]);
                    var echoV = Vector256.Create(backscatter[cls] * tau);
                    var transmissionV = Vector256.Create(100f * tau);
                    var hundredV = Vector256.Create(100f);
                    for (; k + width8 <= runEnd; k += width8)
                    {
                        var echo = echoV * attenuationV * Load(speckle + k);
                        Store(Load(outRe + k) * echo, outRe + k);
                        Store(Load(outIm + k) * echo, outIm + k);
                        Store(Avx.Min(hundredV, transmissionV * attenuationV * nominalV), outTransmission + k);
                        attenuationV = Avx.Max(attenuationV * stepV, minV);
                        nominalV = Avx.Min(nominalV * nominalStepV, maxNominalV);
                    }
                    var done = k - j;
                    if (done > 0)
                    {
                        attenuation = MathF.Max(attenuation * MathF.Pow(st, done), MinimumAmplitude);
                        perNominal = MathF.Min(perNominal * MathF.Pow(inverseNominalStep, done), 1 / MinimumAmplitude);
                    }
                }
                for (; k < runEnd; k++)
                {
                    attenuation = MathF.Max(attenuation * st, MinimumAmplitude);
                    perNominal = MathF.Min(perNominal * inverseNominalStep, 1 / MinimumAmplitude);
                    var scatter = backscatter[cls];
                    if (filling)
                    {
                        var offCentre = a + (k + 0.5f) * dr - fillCentreMm;
                        var halfThickness = MathF.Sqrt(MathF.Max(fillExtentSquared - offCentre * offCentre, 0f));
                        var inside = Erf(FwhmPerSigma * halfThickness / elevationWidthMm);
                        scatter = MathF.Sqrt(scatter * scatter * inside + outsidePower * (1 - inside));
                    }
                    var echo = scatter * tau * attenuation * speckle[k];
                    outRe[k] *= echo;
                    outIm[k] *= echo;
                    outTransmission[k] = MathF.Min(100f, 100f * tau * attenuation * perNominal);
                }
                outRe[j] += specular;
                j = runEnd;
            }
            if (physics)
            {
                AddReverberation(rowBase, reflectorCount, reflectorMm, reflectorR, reflectorEcho, reflectorLoss);
                if (mirrorMm > 0) AddMirrorImage(classes, backscatter, step, speckle, outRe, outIm, mirrorMm, mirrorGain, ox, oz, s, c, mirrorX, mirrorZ);
            }
        }
        if (ringStartMm > 0 && physics) AddEchoTrain(rowBase, ringStartMm, ringSpacingMm, ringEcho, RingDecay, RingEchoCount);
        BlurAxially(rowBase);
    }

    /// <summary>
    /// The scatterer field on every other sample, each sample between two of them their mean and the last one its
    /// neighbour's value: where the lattice spans two samples or more, this halves the field's cost.
    /// </summary>
    [SkipLocalsInit]
    private unsafe void SampleEveryOther(Vector3 origin, Vector3 dir, float r0, float* outRe, float* outIm)
    {
        var count = (samples + 1) / 2;
        var evenRe = stackalloc float[count];
        var evenIm = stackalloc float[count];
        ScattererField.SampleLine(origin.X, origin.Y, origin.Z, dir.X, dir.Y, dir.Z, r0, 2 * sampleSpacingMm, count, evenRe, evenIm, 1);
        SpreadEveryOther(evenRe, outRe, count);
        SpreadEveryOther(evenIm, outIm, count);
    }

    /// <summary>output[2i] = even[i] and output[2i + 1] = the mean of even[i] and even[i + 1] (even[i] past the last one).</summary>
    private unsafe void SpreadEveryOther(float* even, float* output, int count)
    {
        var i = 0;
        if (Avx.IsSupported)
        {
            var half = Vector256.Create(0.5f);
            for (; i + 9 <= count && 2 * i + 16 <= samples; i += 8)
            {
                var here = Avx.LoadVector256(even + i);
                var mean = (here + Avx.LoadVector256(even + i + 1)) * half;
                // In-lane interleaving gives pairs 0, 1, 4, 5 and 2, 3, 6, 7; the lane swap puts them in order.
                var low = Avx.UnpackLow(here, mean);
                var high = Avx.UnpackHigh(here, mean);
                Avx.Store(output + 2 * i, Avx.Permute2x128(low, high, 0x20));
                Avx.Store(output + 2 * i + 8, Avx.Permute2x128(low, high, 0x31));
            }
        }
        for (; i < count; i++)
        {
            output[2 * i] = even[i];
            if (2 * i + 1 < samples) output[2 * i + 1] = 2 * i + 2 < samples ? (even[i] + even[i + 1]) * 0.5f : even[i];
        }
    }

    /// <summary>The class buffer's class under every sample of a scanline (None outside the buffer); with AVX2 eight samples at a time.</summary>
    private unsafe void ClassesAlongLine(byte* classes, float columnOrigin, float columnPerR, float rowOrigin, float rowPerR, byte* outClass)
    {
        var width = view.width;
        var height = view.height;
        var cells = view.classBuffer.Length;
        var a = preparedGeometry.rangeMinMm;
        var dr = sampleSpacingMm;
        var j = 0;
        if (Avx2.IsSupported)
        {
            var centres = Vector256.Create(0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f);
            var widthV = Vector256.Create(width);
            var heightV = Vector256.Create(height);
            var cellsV = Vector256.Create(cells);
            // The gather reads a word at each cell: the buffer's last three cells are read one at a time.
            var lastWordV = Vector256.Create(cells - 4);
            var none = Vector256.Create((int)TissueAcoustics.None);
            var lowByte = Vector256.Create(0xFF);
            // The line is straight and the buffer's rows but its last (whose last cells a word read would overrun)
            // a rectangle, so the samples that fall inside them run from the first to some last one: up to there
            // every sample reads its cell without bounds masks.
            var straightEnd = 0;
            if (width >= 4 && (long)height * width <= cells && InsideAwayFromLastRow(0))
            {
                int inside = 0, outside = samples;
                if (InsideAwayFromLastRow(samples - 1)) inside = samples - 1;
                while (outside - inside > 1)
                {
                    var middle = (inside + outside) / 2;
                    if (InsideAwayFromLastRow(middle)) inside = middle;
                    else outside = middle;
                }
                straightEnd = inside + 1;
            }
            for (; j + 8 <= straightEnd; j += 8)
            {
                var r = Vector256.Create(a) + (Vector256.Create((float)j) + centres) * Vector256.Create(dr);
                var column = Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(Vector256.Create(columnOrigin) + r * Vector256.Create(columnPerR)));
                var row = Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(Vector256.Create(rowOrigin) + r * Vector256.Create(rowPerR)));
                var cell = Avx2.Add(Avx2.MultiplyLow(row, widthV), column);
                StoreBytes(Avx2.And(Avx2.GatherVector256((int*)classes, cell, 1), lowByte), outClass + j);
            }
            for (; j + 8 <= samples; j += 8)
            {
                var r = Vector256.Create(a) + (Vector256.Create((float)j) + centres) * Vector256.Create(dr);
                var column = Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(Vector256.Create(columnOrigin) + r * Vector256.Create(columnPerR)));
                var row = Avx.ConvertToVector256Int32WithTruncation(Avx.Floor(Vector256.Create(rowOrigin) + r * Vector256.Create(rowPerR)));
                var cell = Avx2.Add(Avx2.MultiplyLow(row, widthV), column);
                var inside = Avx2.And(Avx2.And(Below(column, widthV), Below(row, heightV)), Below(cell, cellsV));
                var wordInside = Avx2.AndNot(Avx2.CompareGreaterThan(cell, lastWordV), inside);
                if (inside != wordInside)
                {
                    for (var k = j; k < j + 8; k++) outClass[k] = ClassAt(classes, k, columnOrigin, columnPerR, rowOrigin, rowPerR);
                    continue;
                }
                var words = Avx2.GatherMaskVector256(none, (int*)classes, cell, wordInside, 1);
                StoreBytes(Avx2.Or(Avx2.And(Avx2.And(words, lowByte), inside), Avx2.AndNot(inside, none)), outClass + j);
            }
        }
        for (; j < samples; j++) outClass[j] = ClassAt(classes, j, columnOrigin, columnPerR, rowOrigin, rowPerR);

        bool InsideAwayFromLastRow(int sample)
        {
            var r = a + (sample + 0.5f) * dr;
            var column = (int)MathF.Floor(columnOrigin + r * columnPerR);
            var row = (int)MathF.Floor(rowOrigin + r * rowPerR);
            return (uint)column < (uint)width && (uint)row < (uint)(height - 1);
        }
    }

    private unsafe byte ClassAt(byte* classes, int j, float columnOrigin, float columnPerR, float rowOrigin, float rowPerR)
    {
        var r = preparedGeometry.rangeMinMm + (j + 0.5f) * sampleSpacingMm;
        var column = (int)MathF.Floor(columnOrigin + r * columnPerR);
        var row = (int)MathF.Floor(rowOrigin + r * rowPerR);
        var cell = row * view.width + column;
        return (uint)column < (uint)view.width && (uint)row < (uint)view.height && (uint)cell < (uint)view.classBuffer.Length
            ? classes[cell]
            : (byte)TissueAcoustics.None;
    }

    /// <summary>Lanes where the value lies in 0 … limit − 1 (all bits set), as an unsigned comparison would tell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Below(Vector256<int> value, Vector256<int> limit)
    {
        var bias = Vector256.Create(int.MinValue);
        return Avx2.CompareGreaterThan(Avx2.Xor(limit, bias), Avx2.Xor(value, bias));
    }

    /// <summary>Eight values from 0 to 255 stored as eight bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void StoreBytes(Vector256<int> values, byte* target)
    {
        var words = Sse41.PackUnsignedSaturate(values.GetLower(), values.GetUpper()).AsInt16();
        Unsafe.WriteUnaligned(target, Sse2.PackUnsignedSaturate(words, words).AsUInt64().ToScalar());
    }

    /// <summary>
    /// The slice has a thickness, so a structure thinner than it shares the echo with the tissue beside it
    /// across the plane (small cysts fill in). The class buffer shows only the plane, so a structure is taken as
    /// round across it: its half-thickness at a point is that of a body of revolution fitted to its chord along
    /// the beam and its chord across the beam through the middle of that run (exact for a sphere; a layer,
    /// wide across the beam, keeps its full thickness). Returns false where the run is thick enough to fill
    /// the slice or its neighbours echo alike; otherwise the run's middle depth, its squared largest half-extent
    /// and the mean echo power of the tissue before and after it.
    /// </summary>
    private unsafe bool PlanSliceFill(byte* classes, float* backscatter, int cls, int before, int after, int from,
        int to, int line, out float centreMm, out float extentSquared, out float outsidePower)
    {
        centreMm = extentSquared = outsidePower = 0;
        if (cls == CouplingClass || before < 0 || after < 0) return false;
        var reach = SliceFillReachPerWidth * elevationWidthMm;
        var alongHalf = (to - from) * sampleSpacingMm / 2;
        if (alongHalf >= reach) return false;
        var inside = backscatter[cls] * backscatter[cls];
        outsidePower = (backscatter[before] * backscatter[before] + backscatter[after] * backscatter[after]) / 2;
        if (MathF.Abs(outsidePower - inside) <= 0.01f * (outsidePower + inside)) return false;
        centreMm = preparedGeometry.rangeMinMm + (from + to) * 0.5f * sampleSpacingMm;
        float beamX = lineSin[line], beamZ = lineCos[line];
        float x = lineOriginX[line] + centreMm * beamX, z = lineOriginZ[line] + centreMm * beamZ;
        var right = ChordMm(classes, cls, x, z, beamZ, -beamX, reach);
        if (right >= reach) return false;
        var left = ChordMm(classes, cls, x, z, -beamZ, beamX, reach);
        if (left >= reach) return false;
        var acrossHalf = (left + right) / 2;
        var offCentre = (right - left) / 2;
        extentSquared = MathF.Max(alongHalf * alongHalf, acrossHalf * acrossHalf - offCentre * offCentre);
        return true;
    }

    /// <summary>How far class cls reaches from (x, z) in the direction (dx, dz), up to reach.</summary>
    private unsafe float ChordMm(byte* classes, int cls, float x, float z, float dx, float dz, float reach)
    {
        for (var t = ChordStepMm; t < reach; t += ChordStepMm)
            if (Is(classes, view, cls, x + dx * t, z + dz * t) == 0)
                return t - ChordStepMm / 2;
        return reach;
    }

    /// <summary>The error function (Abramowitz and Stegun 7.1.26, within 1.5e-7) for x ≥ 0.</summary>
    private static float Erf(float x)
    {
        var t = 1 / (1 + 0.3275911f * x);
        var poly = t * (0.254829592f + t * (-0.284496736f + t * (1.421413741f + t * (-1.453152027f + t * 1.061405429f))));
        return 1 - poly * MathF.Exp(-x * x);
    }

    /// <summary>
    /// How squarely the boundary at (x, z) faces the beam: the cosine of the angle between the beam and the
    /// boundary's normal, which points along the first moment of the entered class over a square grid of points
    /// around the boundary point, an even number a side, stepMm apart (along the beam and across it, none on the
    /// grid's axes, so a boundary running along the beam gives no moment along it). A specular echo comes back only from surfaces that face the
    /// probe. The normal's component across the beam (towards +x for a beam straight down, signed so that the
    /// normal's component along the beam is positive) comes out too.
    /// </summary>
    private static unsafe float BoundaryNormal(byte* classes, SliceView v, int cls, float x, float z, float beamX,
        float beamZ, int gridPoints, float stepMm, out float across)
    {
        float along = 0, sideways = 0;
        var middle = (gridPoints - 1) * 0.5f;
        for (var i = 0; i < gridPoints; i++)
        for (var k = 0; k < gridPoints; k++)
        {
            var u = (i - middle) * stepMm;
            var w = (k - middle) * stepMm;
            var inside = Is(classes, v, cls, x + beamX * u + beamZ * w, z + beamZ * u - beamX * w);
            along += inside * u;
            sideways += inside * w;
        }
        var total = along * along + sideways * sideways;
        if (total == 0)
        {
            across = 0;
            return 1f;
        }
        var length = MathF.Sqrt(total);
        across = (along < 0 ? -sideways : sideways) / length;
        return MathF.Abs(along) / length;
    }

    /// <summary>A boundary between a fluid (anechoic) and a soft tissue or another fluid; the coupling gel and hard reflectors are not.</summary>
    private bool IsFluidWall(int from, int to, float reflection) =>
        MathF.Abs(reflection) < StrongReflection && from != CouplingClass && to != CouplingClass
        && MathF.Min(classBackscatter[from], classBackscatter[to]) < AnechoicBackscatter;

    /// <summary>
    /// Share of the beam's energy that crosses from medium 1 into medium 2 at the given cosine of incidence:
    /// the plane-wave transmission 1 − R² with R = (Z2·cos θi − Z1·cos θt)/(Z2·cos θi + Z1·cos θt) and Snell's
    /// sin θt = c2/c1 · sin θi (nothing past the critical angle), averaged over the rays of the beam's aperture.
    /// Equal sound speeds give the normal-incidence value at any angle.
    /// </summary>
    private static float ObliqueTransmission(float z1, float z2, float c1, float c2, float cosine)
    {
        var incidence = MathF.Acos(Math.Clamp(cosine, 0f, 1f));
        var ratio = c2 / c1;
        var sum = 0f;
        for (var k = -2; k <= 2; k++)
        {
            var angle = MathF.Abs(incidence + k * 0.5f * ApertureHalfAngleRadians);
            // A ray past grazing misses this boundary and runs on in the first medium.
            if (angle >= MathF.PI / 2)
            {
                sum += 1;
                continue;
            }
            var (sinI, cosI) = MathF.SinCos(angle);
            var sinT = ratio * sinI;
            if (sinT >= 1) continue;
            var cosT = MathF.Sqrt(1 - sinT * sinT);
            var r = (z2 * cosI - z1 * cosT) / (z2 * cosI + z1 * cosT + 1e-9f);
            sum += 1 - r * r;
        }
        return sum / 5;
    }

    private static unsafe float Is(byte* classes, SliceView v, int cls, float x, float z)
    {
        var column = (int)MathF.Floor(v.columnOrigin + x * v.columnPerX + z * v.columnPerZ);
        var row = (int)MathF.Floor(v.rowOrigin + x * v.rowPerX + z * v.rowPerZ);
        if ((uint)column >= (uint)v.width || (uint)row >= (uint)v.height) return cls == TissueAcoustics.None ? 1f : 0f;
        return classes[row * v.width + column] == cls ? 1f : 0f;
    }

    /// <summary>
    /// Reverberation: the echo of a strong reflector bounces back from the probe face, and from every strong
    /// reflector before it, and returns again one gap later each time, weaker by both reflections and by the
    /// two-way loss across the gap (which the time-gain compensation gives back).
    /// </summary>
    private unsafe void AddReverberation(int rowBase, int count, float* depthMm, float* reflection, float* echo, float* loss)
    {
        var repeats = settings.reverberationCount;
        for (var j = 0; j < count; j++)
        {
            AddEchoTrain(rowBase, 2 * depthMm[j], depthMm[j], echo[j], ProbeFaceReflection * reflection[j] * loss[j], repeats);
            for (var i = 0; i < j; i++)
            {
                var gap = depthMm[j] - depthMm[i];
                var between = MathF.Min(1f, loss[j] / MathF.Max(loss[i] * (1 - reflection[i] * reflection[i]), MinimumAmplitude));
                AddEchoTrain(rowBase, depthMm[j] + gap, gap, echo[j], reflection[i] * reflection[j] * between, repeats);
            }
        }
    }

    /// <summary>
    /// The mirror image behind a smooth gas surface: the beam, mirrored there, runs back into the tissue in the
    /// direction (dx, dz) and its echoes return along the same path, so the scanner shows the tissue the
    /// mirrored beam meets a distance t past the surface at the surface's depth plus t, weaker by the surface's
    /// reflection twice and by the loss along the mirrored path. It ends where that path meets gas, bone or air
    /// outside the body.
    /// </summary>
    [SkipLocalsInit]
    private unsafe void AddMirrorImage(byte* classes, float* backscatter, float* step, float* speckle, float* outRe,
        float* outIm, float mirrorMm, float gain, float originX, float originZ, float beamX, float beamZ, float dx, float dz)
    {
        var a = preparedGeometry.rangeMinMm;
        var first = (int)((mirrorMm - a) / sampleSpacingMm) + 1;
        var count = samples - first;
        if (count <= 0) return;
        var fieldRe = stackalloc float[count];
        var fieldIm = stackalloc float[count];
        var spacing = 1 / BeamProfile.ScattererSpacingMm(settings);
        float bx = originX + mirrorMm * beamX, bz = originZ + mirrorMm * beamZ;
        var origin = fieldOrigin + (view.patientPerX * bx + view.patientPerZ * bz) * spacing;
        var direction = (view.patientPerX * dx + view.patientPerZ * dz) * spacing;
        var t0 = a + (first + 0.5f) * sampleSpacingMm - mirrorMm;
        ScattererField.SampleLine(origin.X, origin.Y, origin.Z, direction.X, direction.Y, direction.Z, t0, sampleSpacingMm,
            count, fieldRe, fieldIm, 1);
        var amplitude = gain;
        for (var k = 0; k < count; k++)
        {
            var t = t0 + k * sampleSpacingMm;
            int cls = view.ClassAt(bx + dx * t, bz + dz * t);
            var impedanceRatio = classImpedance[cls] / classImpedance[TissueAcoustics.SoftTissue];
            if (cls == TissueAcoustics.None || impedanceRatio is < 0.5f or > 2f) return;
            amplitude *= step[cls];
            var echo = backscatter[cls] * amplitude * speckle[first + k];
            outRe[first + k] += fieldRe[k] * echo;
            outIm[first + k] += fieldIm[k] * echo;
        }
    }

    /// <summary>
    /// Echoes that bounce between two reflectors repeat at their spacing, each weaker by the decay: between the
    /// probe face and a strong reflector (reverberations at multiples of its depth), or between the walls of a
    /// thin hard reflector (the comet tail behind a needle).
    /// </summary>
    private void AddEchoTrain(int rowBase, float firstMm, float spacingMm, float echo, float decay, int count)
    {
        var amplitude = echo;
        for (var k = 0; k < count; k++)
        {
            amplitude *= decay;
            var j = (int)((firstMm + k * spacingMm - preparedGeometry.rangeMinMm) / sampleSpacingMm);
            if (j >= samples) break;
            re[rowBase + j] += amplitude;
        }
    }

    private unsafe void BlurAxially(int rowBase)
    {
        var radius = axialRadius;
        var n = samples;
        var width = Vector256<float>.Count;
        fixed (float* kernel = &axialKernel[MaxAxialRadius])
        fixed (float* inRe = &re[rowBase], inIm = &im[rowBase], outRe = &blurRe[rowBase], outIm = &blurIm[rowBase])
        {
            var j = 0;
            for (; j < Math.Min(radius, n); j++) AxialAt(kernel, inRe, inIm, outRe, outIm, j, radius, n);
            // Four vectors at a time: eight independent sums keep the adders busy.
            for (; j + 4 * width <= n - radius; j += 4 * width)
            {
                Vector256<float> r0 = Vector256<float>.Zero, r1 = r0, r2 = r0, r3 = r0, i0 = r0, i1 = r0, i2 = r0, i3 = r0;
                var re = inRe + j - radius;
                var im = inIm + j - radius;
                for (var k = -radius; k <= radius; k++, re++, im++)
                {
                    var w = Vector256.Create(kernel[k]);
                    r0 = MultiplyAdd(w, Load(re), r0);
                    r1 = MultiplyAdd(w, Load(re + width), r1);
                    r2 = MultiplyAdd(w, Load(re + 2 * width), r2);
                    r3 = MultiplyAdd(w, Load(re + 3 * width), r3);
                    i0 = MultiplyAdd(w, Load(im), i0);
                    i1 = MultiplyAdd(w, Load(im + width), i1);
                    i2 = MultiplyAdd(w, Load(im + 2 * width), i2);
                    i3 = MultiplyAdd(w, Load(im + 3 * width), i3);
                }
                Store(r0, outRe + j);
                Store(r1, outRe + j + width);
                Store(r2, outRe + j + 2 * width);
                Store(r3, outRe + j + 3 * width);
                Store(i0, outIm + j);
                Store(i1, outIm + j + width);
                Store(i2, outIm + j + 2 * width);
                Store(i3, outIm + j + 3 * width);
            }
            for (; j + width <= n - radius; j += width)
            {
                var sr = Vector256<float>.Zero;
                var si = Vector256<float>.Zero;
                for (var k = -radius; k <= radius; k++)
                {
                    var w = Vector256.Create(kernel[k]);
                    sr = MultiplyAdd(w, Load(inRe + j + k), sr);
                    si = MultiplyAdd(w, Load(inIm + j + k), si);
                }
                Store(sr, outRe + j);
                Store(si, outIm + j);
            }
            for (; j < n; j++) AxialAt(kernel, inRe, inIm, outRe, outIm, j, radius, n);
        }
    }

    private static unsafe void AxialAt(float* kernel, float* inRe, float* inIm, float* outRe, float* outIm, int j, int radius, int n)
    {
        float sr = 0, si = 0;
        var from = Math.Max(-radius, -j);
        var to = Math.Min(radius, n - 1 - j);
        for (var k = from; k <= to; k++)
        {
            sr += kernel[k] * inRe[j + k];
            si += kernel[k] * inIm[j + k];
        }
        outRe[j] = sr;
        outIm[j] = si;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Load(float* p) => Avx.LoadVector256(p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Store(Vector256<float> v, float* p) => Avx.Store(p, v);

    /// <summary>
    /// Lateral blur across neighbouring scanlines for one block of eight samples on every line (weights per
    /// depth, laid out tap by tap so that a block's samples load together), receiver noise, detection, time-gain
    /// compensation and log compression into raw grey levels. The block's samples of all lines are copied first
    /// into a tile padded with silent lines on both sides, small enough to stay in the first-level cache while
    /// every line's taps read it, and the padding stands in for the lines past the fan's edges.
    /// </summary>
    [SkipLocalsInit]
    private unsafe void BlurBlock(int block)
    {
        var n = samples;
        const int width = 8;
        var j = block * width;
        if (j + width > n)
        {
            BlurTail(j);
            return;
        }
        var stride = blockLineStride[block];
        var sideLobes = settings.beamPhysics ? SideLobeCount : 0;
        // Lines a whole fan's width away or more never reach into it, so the padding need not be wider.
        var padding = Math.Min(lines, Math.Max(blockRadius[block] * stride,
            sideLobes > 0 ? sideLobeLines[block * SideLobeCount + SideLobeCount - 1] : 0));
        var reach = Math.Min(blockRadius[block], padding / stride);
        var tileLines = lines + 2 * padding;
        var tileRe = stackalloc float[tileLines * width];
        var tileIm = stackalloc float[tileLines * width];
        var noise = Vector256.Create(calibrating ? 0f : settings.receiverNoiseAmplitude);
        fixed (float* inRe = blurRe, inIm = blurIm, weights = lateralByTap, gain = tgcSquared, sideWeights = sideLobeWeight)
        fixed (float* noiseRe = receiverNoiseRe, noiseIm = receiverNoiseIm, outEnvelope = envelope)
        fixed (int* sideLines = sideLobeLines, noiseAt = lineNoiseOffset)
        fixed (byte* raw = rawImage)
        {
            for (var t = 0; t < padding * width; t++)
            {
                tileRe[t] = tileIm[t] = 0f;
                tileRe[(tileLines - padding) * width + t] = tileIm[(tileLines - padding) * width + t] = 0f;
            }
            for (var l = 0; l < lines; l++)
            {
                Store(Load(inRe + l * n + j), tileRe + (padding + l) * width);
                Store(Load(inIm + l * n + j), tileIm + (padding + l) * width);
            }
            var firstTap = weights + (MaxLateralRadius - reach) * n + j;
            var step = stride * width;
            var l0 = 0;
            // Four lines at a time: each weight serves four sums, and eight independent sums keep the adders busy.
            for (; l0 + 4 <= lines; l0 += 4)
            {
                Vector256<float> r0 = noise * Load(noiseRe + noiseAt[l0] + j), i0 = noise * Load(noiseIm + noiseAt[l0] + j);
                Vector256<float> r1 = noise * Load(noiseRe + noiseAt[l0 + 1] + j), i1 = noise * Load(noiseIm + noiseAt[l0 + 1] + j);
                Vector256<float> r2 = noise * Load(noiseRe + noiseAt[l0 + 2] + j), i2 = noise * Load(noiseIm + noiseAt[l0 + 2] + j);
                Vector256<float> r3 = noise * Load(noiseRe + noiseAt[l0 + 3] + j), i3 = noise * Load(noiseIm + noiseAt[l0 + 3] + j);
                var tap = firstTap;
                var re = tileRe + (padding + l0 - reach * stride) * width;
                var im = tileIm + (padding + l0 - reach * stride) * width;
                for (var m = -reach; m <= reach; m++, tap += n, re += step, im += step)
                {
                    var w = Load(tap);
                    r0 = MultiplyAdd(w, Load(re), r0);
                    r1 = MultiplyAdd(w, Load(re + width), r1);
                    r2 = MultiplyAdd(w, Load(re + 2 * width), r2);
                    r3 = MultiplyAdd(w, Load(re + 3 * width), r3);
                    i0 = MultiplyAdd(w, Load(im), i0);
                    i1 = MultiplyAdd(w, Load(im + width), i1);
                    i2 = MultiplyAdd(w, Load(im + 2 * width), i2);
                    i3 = MultiplyAdd(w, Load(im + 3 * width), i3);
                }
                var at = (padding + l0) * width;
                for (var k = 0; k < sideLobes; k++)
                {
                    if (sideLines[block * SideLobeCount + k] > padding) break;
                    var w = Load(sideWeights + k * n + j);
                    var offset = sideLines[block * SideLobeCount + k] * width;
                    r0 = MultiplyAdd(w, Load(tileRe + at - offset) + Load(tileRe + at + offset), r0);
                    r1 = MultiplyAdd(w, Load(tileRe + at + width - offset) + Load(tileRe + at + width + offset), r1);
                    r2 = MultiplyAdd(w, Load(tileRe + at + 2 * width - offset) + Load(tileRe + at + 2 * width + offset), r2);
                    r3 = MultiplyAdd(w, Load(tileRe + at + 3 * width - offset) + Load(tileRe + at + 3 * width + offset), r3);
                    i0 = MultiplyAdd(w, Load(tileIm + at - offset) + Load(tileIm + at + offset), i0);
                    i1 = MultiplyAdd(w, Load(tileIm + at + width - offset) + Load(tileIm + at + width + offset), i1);
                    i2 = MultiplyAdd(w, Load(tileIm + at + 2 * width - offset) + Load(tileIm + at + 2 * width + offset), i2);
                    i3 = MultiplyAdd(w, Load(tileIm + at + 3 * width - offset) + Load(tileIm + at + 3 * width + offset), i3);
                }
                Detect(r0, i0, l0 * n + j, gain + j, outEnvelope, raw);
                Detect(r1, i1, (l0 + 1) * n + j, gain + j, outEnvelope, raw);
                Detect(r2, i2, (l0 + 2) * n + j, gain + j, outEnvelope, raw);
                Detect(r3, i3, (l0 + 3) * n + j, gain + j, outEnvelope, raw);
            }
            for (var l = l0; l < lines; l++)
            {
                var sr = noise * Load(noiseRe + noiseAt[l] + j);
                var si = noise * Load(noiseIm + noiseAt[l] + j);
                var tap = firstTap;
                var re = tileRe + (padding + l - reach * stride) * width;
                var im = tileIm + (padding + l - reach * stride) * width;
                for (var m = -reach; m <= reach; m++, tap += n, re += step, im += step)
                {
                    var w = Load(tap);
                    sr = MultiplyAdd(w, Load(re), sr);
                    si = MultiplyAdd(w, Load(im), si);
                }
                var at = (padding + l) * width;
                for (var k = 0; k < sideLobes; k++)
                {
                    if (sideLines[block * SideLobeCount + k] > padding) break;
                    var w = Load(sideWeights + k * n + j);
                    var offset = sideLines[block * SideLobeCount + k] * width;
                    sr = MultiplyAdd(w, Load(tileRe + at - offset) + Load(tileRe + at + offset), sr);
                    si = MultiplyAdd(w, Load(tileIm + at - offset) + Load(tileIm + at + offset), si);
                }
                Detect(sr, si, l * n + j, gain + j, outEnvelope, raw);
            }
        }
    }

    /// <summary>The samples from j to the end of every line, where fewer than a block are left: one at a time.</summary>
    private unsafe void BlurTail(int j)
    {
        var n = samples;
        var noise = calibrating ? 0f : settings.receiverNoiseAmplitude;
        var sideLobes = settings.beamPhysics ? SideLobeCount : 0;
        var block = j / Vector256<float>.Count;
        var stride = blockLineStride[block];
        for (var l = 0; l < lines; l++)
        for (var i = j; i < n; i++)
        {
            var noiseAt = lineNoiseOffset[l] + i;
            var sr = noise * receiverNoiseRe[noiseAt];
            var si = noise * receiverNoiseIm[noiseAt];
            for (var m = Math.Max(-l / stride, -MaxLateralRadius); m <= Math.Min((lines - 1 - l) / stride, MaxLateralRadius); m++)
            {
                var w = lateralByTap[(m + MaxLateralRadius) * n + i];
                sr += w * blurRe[(l + m * stride) * n + i];
                si += w * blurIm[(l + m * stride) * n + i];
            }
            for (var k = 0; k < sideLobes; k++)
            {
                var offset = sideLobeLines[block * SideLobeCount + k];
                var w = sideLobeWeight[k * n + i];
                if (l >= offset)
                {
                    sr += w * blurRe[(l - offset) * n + i];
                    si += w * blurIm[(l - offset) * n + i];
                }
                if (l + offset < lines)
                {
                    sr += w * blurRe[(l + offset) * n + i];
                    si += w * blurIm[(l + offset) * n + i];
                }
            }
            var magnitudeSquared = sr * sr + si * si;
            envelope[l * n + i] = MathF.Sqrt(magnitudeSquared);
            var db = DecibelsPerPowerDoubling * FastLog2(MathF.Max(magnitudeSquared * tgcSquared[i], 1e-30f));
            rawImage[l * n + i] = (byte)Math.Clamp((db - floorDb) * displayScale, 0f, 255f);
        }
    }

    /// <summary>Detection, time-gain compensation and log compression of one block's sums into raw grey levels at cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void Detect(Vector256<float> sr, Vector256<float> si, int cell, float* gain, float* outEnvelope, byte* raw)
    {
        var magnitudeSquared = MultiplyAdd(sr, sr, si * si);
        Store(Avx.Sqrt(magnitudeSquared), outEnvelope + cell);
        var db = Vector256.Create(DecibelsPerPowerDoubling) * FastLog2(Avx.Max(magnitudeSquared * Load(gain), Vector256.Create(1e-30f)));
        var shown = Avx.Min(Avx.Max((db - Vector256.Create(floorDb)) * Vector256.Create(displayScale), Vector256<float>.Zero), Vector256.Create(255f));
        StoreBytes(Avx.ConvertToVector256Int32WithTruncation(shown), raw + cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> MultiplyAdd(Vector256<float> a, Vector256<float> b, Vector256<float> addend) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, addend) : a * b + addend;

    /// <summary>The display's speckle reduction along one scanline, from its raw grey levels.</summary>
    private unsafe void SmoothLine(int l)
    {
        fixed (byte* raw = &rawImage[l * samples], output = &lineImage[l * samples], grey = greyMap)
            SmoothAlongLine(raw, output, grey, samples);
    }

    /// <summary>
    /// Speckle reduction of the display, as scanners apply it: a short triangle filter (1 2 1) over the
    /// log-compressed samples along the line, then the grey map. The envelope itself stays untouched.
    /// </summary>
    private static unsafe void SmoothAlongLine(byte* raw, byte* output, byte* grey, int n)
    {
        if (n == 0) return;
        var j = 0;
        output[j] = Smoothed(raw, grey, j++, n);
        if (Avx2.IsSupported)
        {
            var two = Vector256.Create((ushort)2);
            var levels = stackalloc byte[16];
            for (; j + 17 <= n; j += 16)
            {
                var before = Avx2.ConvertToVector256Int16(raw + j - 1).AsUInt16();
                var here = Avx2.ConvertToVector256Int16(raw + j).AsUInt16();
                var after = Avx2.ConvertToVector256Int16(raw + j + 1).AsUInt16();
                var level = Avx2.ShiftRightLogical(Avx2.Add(Avx2.Add(Avx2.Add(Avx2.Add(before, here), here), after), two), 2);
                Sse2.Store(levels, Sse2.PackUnsignedSaturate(level.GetLower().AsInt16(), level.GetUpper().AsInt16()));
                for (var k = 0; k < 16; k++) output[j + k] = grey[levels[k]];
            }
        }
        for (; j < n; j++) output[j] = Smoothed(raw, grey, j, n);
    }

    private static unsafe byte Smoothed(byte* raw, byte* grey, int j, int n)
    {
        var sum = raw[Math.Max(j - 1, 0)] + 2 * raw[j] + raw[Math.Min(j + 1, n - 1)];
        return grey[(sum + 2) / 4];
    }

    private static uint NoiseOffset(int line, int frameNumber)
    {
        var h = (uint)line * 0x9E3779B1u ^ (uint)frameNumber * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> FastLog2(Vector256<float> x)
    {
        var bits = x.AsInt32();
        var exponent = Avx.ConvertToVector256Single(Avx2.And(Avx2.ShiftRightArithmetic(bits, 23), Vector256.Create(0xFF))) - Vector256.Create(128f);
        var m = Avx2.Or(Avx2.And(bits, Vector256.Create(0x007FFFFF)), Vector256.Create(0x3F800000)).AsSingle();
        return exponent + (Vector256.Create(-0.34484843f) * m + Vector256.Create(2.02466578f)) * m - Vector256.Create(0.67487759f);
    }

    /// <summary>
    /// log2 of a positive normal float from its exponent and a quadratic in its mantissa m ∈ [1, 2), which
    /// approximates 1 + log2(m) within 0.01 (a few hundredths of a decibel, far below one grey level).
    /// </summary>
    private static float FastLog2(float x)
    {
        var bits = BitConverter.SingleToInt32Bits(x);
        var exponent = ((bits >> 23) & 0xFF) - 128;
        var m = BitConverter.Int32BitsToSingle((bits & 0x007FFFFF) | 0x3F800000);
        return exponent + (-0.34484843f * m + 2.02466578f) * m - 0.67487759f;
    }

    /// <summary>The fan's pixels of one row inside the fan: bilinear between the two nearest lines and samples.</summary>
    private unsafe void ConvertRow(int py)
    {
        var rowStart = py * fanWidth;
        var px = rowFirst[py];
        var end = rowEnd[py];
        fixed (byte* image = lineImage, fan = &fanImage[rowStart])
        fixed (int* index = &lutIndex[rowStart], weights = &lutWeights[rowStart])
        {
            if (Avx2.IsSupported)
            {
                // Eight pixels at a time: one word read at each of the two scanlines' nearest samples holds
                // both samples along the line (holes in the fan's row read sample 0 and are masked to black).
                var lowByte = Vector256.Create(0xFF);
                var lowHalf = Vector256.Create(0xFFFF);
                var perWeight = Vector256.Create(1f / WeightOne);
                var half = Vector256.Create(0.5f);
                for (; px + 8 <= end; px += 8)
                {
                    var at = Avx.LoadVector256(index + px);
                    var inside = Avx2.CompareGreaterThan(at, Vector256.Create(-1));
                    at = Avx2.And(at, inside);
                    var nearLine = Avx2.GatherVector256((int*)image, at, 1);
                    var farLine = Avx2.GatherVector256((int*)image, Avx2.Add(at, Vector256.Create(samples)), 1);
                    var n0 = Avx.ConvertToVector256Single(Avx2.And(nearLine, lowByte));
                    var n1 = Avx.ConvertToVector256Single(Avx2.And(Avx2.ShiftRightLogical(nearLine, 8), lowByte));
                    var f0 = Avx.ConvertToVector256Single(Avx2.And(farLine, lowByte));
                    var f1 = Avx.ConvertToVector256Single(Avx2.And(Avx2.ShiftRightLogical(farLine, 8), lowByte));
                    var packed = Avx.LoadVector256(weights + px);
                    var wl = Avx.ConvertToVector256Single(Avx2.And(packed, lowHalf)) * perWeight;
                    var wj = Avx.ConvertToVector256Single(Avx2.ShiftRightLogical(packed, 16)) * perWeight;
                    var near = MultiplyAdd(f0 - n0, wl, n0);
                    var far = MultiplyAdd(f1 - n1, wl, n1);
                    var value = Avx.ConvertToVector256Int32WithTruncation(MultiplyAdd(far - near, wj, near + half));
                    StoreBytes(Avx2.And(value, inside), fan + px);
                }
            }
            for (; px < end; px++)
            {
                var i = index[px];
                if (i < 0)
                {
                    fan[px] = 0;
                    continue;
                }
                var wl = (weights[px] & 0xFFFF) * (1f / WeightOne);
                var wj = (weights[px] >>> 16) * (1f / WeightOne);
                var near = image[i] + (image[i + samples] - image[i]) * wl;
                var far = image[i + 1] + (image[i + samples + 1] - image[i + 1]) * wl;
                fan[px] = (byte)(near + (far - near) * wj + 0.5f);
            }
        }
    }
}
