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
    private const int MaxLateralRadius = 4;
    private const int LateralTaps = 2 * MaxLateralRadius + 1;
    private const float Fwhm = 2.35482f;
    private const float MinimumAmplitude = 1e-12f;
    private const float ReverberationDecay = 0.45f;
    private const float AirReflection = 0.9f;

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

    /// <summary>Log-compressed grey value per scanline and sample, before scan conversion.</summary>
    public readonly byte[] lineImage;

    /// <summary>The fan, fanWidth × fanHeight, row 0 at the near edge of the fan's bounding rectangle; 0 outside the fan.</summary>
    public readonly byte[] fanImage;

    /// <summary>Scanline-and-sample index under each fan pixel (the nearest one), −1 outside the fan.</summary>
    public readonly int[] fanSampleIndex;

    private readonly float[] re, im, blurRe, blurIm;
    private readonly float[] lineSin, lineCos;
    private readonly float[] tgc;
    private readonly float[] axialKernel = new float[2 * MaxAxialRadius + 1];
    private readonly float[] lateralWeights;
    private readonly int[] lateralRadius;
    private readonly int[] lutIndex;
    private readonly float[] lutLineWeight, lutSampleWeight;
    private readonly float[] classBackscatter = new float[AcousticClass.Count];
    private readonly float[] classImpedance = new float[AcousticClass.Count];
    private readonly float[] classStep = new float[AcousticClass.Count];
    private readonly Action<int> walkLine, blurLine, convertRow;
    private readonly ScanlineWorkers workers;

    private ScanGeometry preparedGeometry;
    private float preparedAxialMm = float.NaN, preparedLateralMm = float.NaN;
    private int axialRadius;
    private SliceView view = new();
    private BModeSettings settings = new();
    private float sampleSpacingMm;
    private float nominalStep;
    private float displayScale;
    private float floorDb;
    private int frame;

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
        lineImage = new byte[cells];
        re = new float[cells];
        im = new float[cells];
        blurRe = new float[cells];
        blurIm = new float[cells];
        lineSin = new float[lines];
        lineCos = new float[lines];
        tgc = new float[samples];
        lateralWeights = new float[samples * LateralTaps];
        lateralRadius = new int[samples];
        fanImage = new byte[fanWidth * fanHeight];
        fanSampleIndex = new int[fanWidth * fanHeight];
        lutIndex = new int[fanWidth * fanHeight];
        lutLineWeight = new float[fanWidth * fanHeight];
        lutSampleWeight = new float[fanWidth * fanHeight];
        walkLine = WalkLine;
        blurLine = BlurLine;
        convertRow = ConvertRow;
    }

    /// <summary>Computes one frame from the slice view into <see cref="fanImage"/>, <see cref="envelope"/> and <see cref="transmission"/>.</summary>
    public void Synthesize(SliceView slice, ScanGeometry geometry, BModeSettings bMode)
    {
        view = slice;
        settings = bMode;
        Prepare(geometry);
        PrepareFrame();
        workers.For(lines, walkLine);
        workers.For(lines, blurLine);
        workers.For(fanHeight, convertRow);
        frame++;
    }

    private void Prepare(ScanGeometry geometry)
    {
        if (geometry == preparedGeometry && settings.axialResolutionMm == preparedAxialMm
            && settings.lateralResolutionMm == preparedLateralMm)
            return;
        preparedGeometry = geometry;
        preparedAxialMm = settings.axialResolutionMm;
        preparedLateralMm = settings.lateralResolutionMm;
        var half = geometry.HalfAngleRadians;
        var lineStep = 2 * half / lines;
        for (var l = 0; l < lines; l++)
        {
            var theta = -half + (l + 0.5f) * lineStep;
            lineSin[l] = MathF.Sin(theta);
            lineCos[l] = MathF.Cos(theta);
        }
        sampleSpacingMm = MathF.Max(geometry.rangeMaxMm - geometry.rangeMinMm, 1e-6f) / samples;
        axialRadius = FillGaussian(axialKernel, settings.axialResolutionMm / Fwhm / sampleSpacingMm, MaxAxialRadius, 0);
        for (var j = 0; j < samples; j++)
        {
            var depth = geometry.rangeMinMm + (j + 0.5f) * sampleSpacingMm;
            var lineSpacingMm = MathF.Max(depth * lineStep, 1e-6f);
            lateralRadius[j] = FillGaussian(lateralWeights, settings.lateralResolutionMm / Fwhm / lineSpacingMm,
                MaxLateralRadius, j * LateralTaps);
        }
        BuildScanConversion(geometry, lineStep);
    }

    /// <summary>Writes a unit-energy Gaussian of the given sigma (in taps) centred in its slot; returns its radius.</summary>
    private static int FillGaussian(float[] target, float sigma, int maxRadius, int offset)
    {
        var radius = sigma < 0.3f ? 0 : Math.Min(maxRadius, (int)MathF.Ceiling(2.5f * sigma));
        var energy = 0f;
        for (var k = -maxRadius; k <= maxRadius; k++)
        {
            var w = Math.Abs(k) > radius ? 0f : radius == 0 ? 1f : MathF.Exp(-k * k / (2 * sigma * sigma));
            target[offset + k + maxRadius] = w;
            energy += w * w;
        }
        var norm = 1 / MathF.Sqrt(energy);
        for (var k = 0; k <= 2 * maxRadius; k++) target[offset + k] *= norm;
        return radius;
    }

    private void BuildScanConversion(ScanGeometry geometry, float lineStep)
    {
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        var half = geometry.HalfAngleRadians;
        var a = geometry.rangeMinMm;
        var b = geometry.rangeMaxMm;
        for (var py = 0; py < fanHeight; py++)
        {
            var y = near + (py + 0.5f) / fanHeight * (b - near);
            for (var px = 0; px < fanWidth; px++)
            {
                var k = py * fanWidth + px;
                var x = ((px + 0.5f) / fanWidth * 2 - 1) * halfWidth;
                var r = MathF.Sqrt(x * x + y * y);
                var theta = MathF.Atan2(x, y);
                if (r < a || r > b || MathF.Abs(theta) > half)
                {
                    lutIndex[k] = -1;
                    fanSampleIndex[k] = -1;
                    continue;
                }
                var fl = Math.Clamp((theta + half) / lineStep - 0.5f, 0, lines - 1);
                var fj = Math.Clamp((r - a) / sampleSpacingMm - 0.5f, 0, samples - 1);
                var l0 = Math.Min((int)fl, Math.Max(lines - 2, 0));
                var j0 = Math.Min((int)fj, Math.Max(samples - 2, 0));
                lutIndex[k] = l0 * samples + j0;
                lutLineWeight[k] = Math.Min(fl - l0, 1);
                lutSampleWeight[k] = Math.Min(fj - j0, 1);
                fanSampleIndex[k] = (int)MathF.Round(fl) * samples + (int)MathF.Round(fj);
            }
        }
    }

    private void PrepareFrame()
    {
        var f = settings.frequencyMhz;
        var dbToStep = -MathF.Log(10) / 10 * sampleSpacingMm / 10 * f;
        var media = view.media;
        for (var c = 0; c < AcousticClass.Count; c++)
        {
            var m = c < media.Length ? media[c] : AcousticClass.DefaultMedium(c);
            classBackscatter[c] = m.backscatterAmplitude;
            classImpedance[c] = m.impedanceMrayl;
            classStep[c] = MathF.Exp(dbToStep * m.attenuationDbPerCmMhz);
        }
        nominalStep = MathF.Exp(dbToStep * settings.compensatedAttenuationDbPerCmMhz);
        var compensation = settings.timeGainCompensation ? 1 / nominalStep : 1f;
        var gain = MathF.Pow(10, settings.gainDb / 20);
        var value = gain * MathF.Pow(compensation, 0.5f);
        for (var j = 0; j < samples; j++)
        {
            tgc[j] = value;
            value *= compensation;
        }
        displayScale = 255f / settings.dynamicRangeDb;
        floorDb = -settings.dynamicRangeDb;
    }

    private void WalkLine(int l)
    {
        var s = lineSin[l];
        var c = lineCos[l];
        var v = view;
        var classes = v.classBuffer;
        var width = v.width;
        var height = v.height;
        var dr = sampleSpacingMm;
        var a = preparedGeometry.rangeMinMm;
        var columnPerR = s * v.columnPerX + c * v.columnPerZ;
        var rowPerR = s * v.rowPerX + c * v.rowPerZ;
        var spacing = 1 / settings.scattererSpacingMm;
        var dir = (v.patientPerX * s + v.patientPerZ * c) * spacing;
        var origin = v.patientOrigin * spacing;
        var rowBase = l * samples;

        var tau = 1f;
        var attenuation = 1f;
        var nominal = 1f;
        var airDepth = -1f;
        var airEcho = 0f;
        var previous = -1;
        for (var j = 0; j < samples; j++)
        {
            var r = a + (j + 0.5f) * dr;
            var column = (int)MathF.Floor(v.columnOrigin + r * columnPerR);
            var row = (int)MathF.Floor(v.rowOrigin + r * rowPerR);
            int cls = (uint)column < (uint)width && (uint)row < (uint)height
                ? classes[row * width + column]
                : AcousticClass.Background;
            var specular = 0f;
            if (previous >= 0 && cls != previous)
            {
                var z1 = classImpedance[previous];
                var z2 = classImpedance[cls];
                var reflection = (z2 - z1) / (z2 + z1 + 1e-9f);
                specular = MathF.Abs(reflection) * tau * attenuation;
                tau *= 1 - reflection * reflection;
                if (airDepth < 0 && MathF.Abs(reflection) > AirReflection)
                {
                    airDepth = r;
                    airEcho = specular;
                }
            }
            previous = cls;
            attenuation = MathF.Max(attenuation * classStep[cls], MinimumAmplitude);
            nominal = MathF.Max(nominal * nominalStep, MinimumAmplitude);
            var p = origin + dir * r;
            ScattererField.Sample(p.X, p.Y, p.Z, out var nr, out var ni);
            var echo = classBackscatter[cls] * tau * attenuation;
            re[rowBase + j] = nr * echo + specular;
            im[rowBase + j] = ni * echo;
            transmission[l, j] = MathF.Min(100f, 100f * tau * attenuation / nominal);
        }
        AddReverberations(rowBase, airDepth, airEcho);
        BlurAxially(rowBase);
    }

    /// <summary>Echoes bouncing between the probe face and a strong reflector repeat at multiples of its depth.</summary>
    private void AddReverberations(int rowBase, float airDepth, float airEcho)
    {
        if (airDepth <= 0) return;
        var amplitude = airEcho;
        for (var k = 2; k <= settings.reverberationCount + 1; k++)
        {
            amplitude *= ReverberationDecay;
            var j = (int)((k * airDepth - preparedGeometry.rangeMinMm) / sampleSpacingMm);
            if (j >= samples) break;
            re[rowBase + j] += amplitude;
        }
    }

    private void BlurAxially(int rowBase)
    {
        var radius = axialRadius;
        for (var j = 0; j < samples; j++)
        {
            float sr = 0, si = 0;
            var from = Math.Max(-radius, -j);
            var to = Math.Min(radius, samples - 1 - j);
            for (var k = from; k <= to; k++)
            {
                var w = axialKernel[k + MaxAxialRadius];
                sr += w * re[rowBase + j + k];
                si += w * im[rowBase + j + k];
            }
            blurRe[rowBase + j] = sr;
            blurIm[rowBase + j] = si;
        }
    }

    private void BlurLine(int l)
    {
        var noise = settings.receiverNoiseAmplitude;
        var rowBase = l * samples;
        for (var j = 0; j < samples; j++)
        {
            var radius = lateralRadius[j];
            var weights = j * LateralTaps + MaxLateralRadius;
            float sr = 0, si = 0;
            var from = Math.Max(-radius, -l);
            var to = Math.Min(radius, lines - 1 - l);
            for (var m = from; m <= to; m++)
            {
                var w = lateralWeights[weights + m];
                var i = (l + m) * samples + j;
                sr += w * blurRe[i];
                si += w * blurIm[i];
            }
            ScattererField.Lattice(l, j, frame, out var nr, out var ni);
            sr += nr * noise;
            si += ni * noise;
            var magnitudeSquared = sr * sr + si * si;
            envelope[rowBase + j] = MathF.Sqrt(magnitudeSquared);
            var shown = magnitudeSquared * tgc[j] * tgc[j];
            var db = 3.0103f * MathF.Log2(MathF.Max(shown, 1e-30f));
            lineImage[rowBase + j] = (byte)Math.Clamp((db - floorDb) * displayScale, 0f, 255f);
        }
    }

    private void ConvertRow(int py)
    {
        var image = lineImage;
        var rowStart = py * fanWidth;
        for (var px = 0; px < fanWidth; px++)
        {
            var k = rowStart + px;
            var i = lutIndex[k];
            if (i < 0)
            {
                fanImage[k] = 0;
                continue;
            }
            var wl = lutLineWeight[k];
            var wj = lutSampleWeight[k];
            var near = image[i] + (image[i + samples] - image[i]) * wl;
            var far = image[i + 1] + (image[i + samples + 1] - image[i + 1]) * wl;
            fanImage[k] = (byte)(near + (far - near) * wj + 0.5f);
        }
    }
}
