using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

public class BModeSynthesizerTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    private static BModeSynthesizer Run(SliceView view, ScanGeometry geometry, BModeSettings? settings = null,
        int lines = 256, int samples = 1024)
    {
        var synth = new BModeSynthesizer(lines, samples, 512, 512);
        synth.Synthesize(view, geometry, settings ?? new BModeSettings());
        return synth;
    }

    [Fact]
    public void Synthesize_HomogeneousLiver_EnvelopeHasRayleighMeanToStd()
    {
        var synth = Run(Uniform(Geometry, Liver), Geometry);

        var (mean, std) = Statistics(synth, Geometry, 40, 216, 80, 86);

        Assert.InRange(mean / std, 1.81, 2.01);
    }

    [Fact]
    public void Synthesize_HomogeneousLiver_SpeckleLongerAcrossTheBeamThanAlongIt()
    {
        var settings = new BModeSettings();
        var synth = Run(Uniform(Geometry, Liver), Geometry, settings);
        var sampleMm = (Geometry.rangeMaxMm - Geometry.rangeMinMm) / 1024f;
        var from = (int)((75 - Geometry.rangeMinMm) / sampleMm);
        var to = (int)((95 - Geometry.rangeMinMm) / sampleMm);
        var lineMm = 85f * Geometry.HalfAngleRadians * 2 / 256;

        var axialMm = HalfCorrelationLag(synth.envelope, from, to, lag => (0, lag)) * sampleMm;
        var lateralMm = HalfCorrelationLag(synth.envelope, from, to, lag => (lag, 0)) * lineMm;

        // The grains are about the point-spread function's size in each direction, the lateral one the wider.
        Assert.InRange(axialMm, 0.4 * settings.axialResolutionMm, 0.8 * settings.axialResolutionMm);
        Assert.InRange(lateralMm, 0.4 * settings.lateralResolutionMm, 0.8 * settings.lateralResolutionMm);
        Assert.InRange(lateralMm / axialMm, 1.5, 3.0);
    }

    /// <summary>Lag (interpolated, in lines or samples) at which the envelope's autocorrelation falls to one half.</summary>
    internal static double HalfCorrelationLag(float[] envelope, int from, int to, Func<int, (int line, int sample)> offset)
    {
        double Coefficient(int lag)
        {
            var (dl, dj) = offset(lag);
            var xs = new List<double>();
            var ys = new List<double>();
            for (var l = 64; l < 192; l++)
            for (var j = from; j < to; j++)
            {
                xs.Add(envelope[l * 1024 + j]);
                ys.Add(envelope[(l + dl) * 1024 + j + dj]);
            }
            return Pearson(xs, ys);
        }
        var previous = 1.0;
        for (var lag = 1; lag < 32; lag++)
        {
            var c = Coefficient(lag);
            if (c < 0.5) return lag - 1 + (previous - 0.5) / (previous - c);
            previous = c;
        }
        return 32;
    }

    [Theory]
    [InlineData(TissueAcoustics.Liver, 3.5f)]
    [InlineData(TissueAcoustics.Muscle, 2.5f)]
    [InlineData(TissueAcoustics.Kidney, 5f)]
    public void Synthesize_TgcOff_DepthLossFollowsAttenuation(int tissue, float frequencyMhz)
    {
        var settings = new BModeSettings { timeGainCompensation = false, frequencyMhz = frequencyMhz, receiverNoiseAmplitude = 0 };
        var synth = Run(Uniform(Geometry, tissue), Geometry, settings);

        // Mean of the log envelope per 1 cm band; its slope is the two-way loss in dB/cm.
        var depths = new List<double>();
        var levels = new List<double>();
        for (var depth = 20f; depth < 80f; depth += 10f)
        {
            depths.Add((depth + 5) / 10);
            levels.Add(Window(synth, Geometry, 16, 240, depth, depth + 10).Average(e => 20 * Math.Log10(e)));
        }
        var slope = Slope(depths, levels);

        var expected = -2 * TissueAcoustics.ForClass(tissue).attenuationDbPerCmMhz * frequencyMhz;
        Assert.InRange(slope, expected * 1.1, expected * 0.9);
    }

    [Fact]
    public void Synthesize_TgcOn_HomogeneousTissueKeepsItsLevel()
    {
        var settings = new BModeSettings { compensatedAttenuationDbPerCmMhz = TissueAcoustics.ForClass(Liver).attenuationDbPerCmMhz };
        var synth = Run(Uniform(Geometry, Liver), Geometry, settings);

        var image = synth.lineImage;
        double Mean(float d0, float d1)
        {
            double s = 0;
            var n = 0;
            for (var l = 16; l < 240; l++)
            for (var j = SampleAt(synth, Geometry, d0); j < SampleAt(synth, Geometry, d1); j++, n++)
                s += image[l * synth.samples + j];
            return s / n;
        }
        Assert.InRange(Mean(120, 130) - Mean(30, 40), -6, 6);
    }

    [Theory]
    [InlineData(TissueAcoustics.Bone)]
    [InlineData(TissueAcoustics.Air)]
    public void Synthesize_StrongReflector_BrightEdgeThenShadow(int reflector)
    {
        // A 10 mm slab across the right half of the fan at 60-70 mm depth.
        var view = PaintPolar(Geometry, (angle, r) => angle > 5 && r is > 60 and < 70 ? reflector : TissueAcoustics.Liver);
        var synth = Run(view, Geometry);

        var edge = Window(synth, Geometry, 190, 230, 58, 63).Max();
        var tissueAbove = Statistics(synth, Geometry, 190, 230, 45, 55).mean;
        // Before the first reverberation of an air layer at 60 mm, which comes back from 120 mm.
        var behind = Statistics(synth, Geometry, 190, 230, 80, 110).mean;
        var besideBehind = Statistics(synth, Geometry, 20, 60, 80, 110).mean;

        Assert.True(edge > 5 * tissueAbove, $"edge {edge} vs tissue {tissueAbove}");
        Assert.True(behind < besideBehind / 10, $"behind {behind} vs beside {besideBehind}");
        var row = SampleAt(synth, Geometry, 100);
        Assert.True(synth.transmission[210, row] < 10);
        Assert.True(synth.transmission[40, row] >= 10);
    }

    [Theory]
    [InlineData(TissueAcoustics.Blood)]
    [InlineData(TissueAcoustics.Fluid)]
    public void Synthesize_FluidRegion_AnechoicWithEnhancementBehind(int fluid)
    {
        // A 25 mm deep fluid slab across the left half at 40-65 mm.
        var view = PaintPolar(Geometry, (angle, r) => angle < -5 && r is > 40 and < 65 ? fluid : TissueAcoustics.Liver);
        var synth = Run(view, Geometry);

        var inside = Statistics(synth, Geometry, 30, 90, 45, 60).mean;
        var tissue = Statistics(synth, Geometry, 166, 226, 45, 60).mean;
        var behind = Statistics(synth, Geometry, 30, 90, 80, 100).mean;
        var beside = Statistics(synth, Geometry, 166, 226, 80, 100).mean;

        Assert.True(inside < tissue / 10, $"inside {inside} vs tissue {tissue}");
        Assert.InRange(20 * Math.Log10(behind / beside), 5, 15);
    }

    [Fact]
    public void Synthesize_ProbeMovedAlongBeam_SpeckleMovesWithTheAnatomy()
    {
        // Without attenuation the envelope has no depth trend that would correlate by itself.
        var view = Uniform(Geometry, Liver);
        view.media[Liver] = view.media[Liver] with { attenuationDbPerCmMhz = 0 };
        var before = Run(view, Geometry).envelope.ToArray();
        // The probe face moves about 3 mm deeper into the patient, a whole number of samples, so that the samples
        // fall on the same points of the patient as before: what lay at depth r now lies at r - 3.
        var sampleMm = (Geometry.rangeMaxMm - Geometry.rangeMinMm) / 1024;
        var shift = (int)MathF.Round(3f / sampleMm);
        view.patientOrigin += view.patientPerZ * (shift * sampleMm);
        var after = Run(view, Geometry).envelope;

        var withAnatomy = Correlation(before, after, 400, 900, shift);
        var withScreen = Correlation(before, after, 400, 900, 0);

        Assert.True(withAnatomy > 0.9, $"anatomy-fixed correlation {withAnatomy}");
        Assert.True(withScreen < 0.3, $"screen-fixed correlation {withScreen}");
    }

    /// <summary>
    /// The tissue class under every sample is the class buffer's cell at the sample's point, and none where a line
    /// leaves the buffer: on a checkerboard of classes fine enough to tell neighbouring cells apart, with the
    /// buffer covering the whole fan (lines read straight through) and shifted half off it.
    /// </summary>
    [Theory]
    [InlineData(TransducerType.Curved, 0f)]
    [InlineData(TransducerType.Linear, 0f)]
    [InlineData(TransducerType.Curved, 200f)]
    [InlineData(TransducerType.Phased, -150f)]
    public void Synthesize_SampleClasses_AreTheCellsUnderTheSamples(TransducerType type, float columnShift)
    {
        var geometry = Geometry with { transducer = type, fovDegrees = Transducer.Of(type).fovDegrees };
        var view = Paint(geometry, (_, _) => 0, 256);
        byte[] classes = [TissueAcoustics.Liver, TissueAcoustics.Fluid, TissueAcoustics.Fat, TissueAcoustics.Kidney];
        for (var i = 0; i < view.classBuffer.Length; i++) view.classBuffer[i] = classes[(i % 256 + i / 256 * 3) % classes.Length];
        view.columnOrigin += columnShift;
        var synth = Run(view, geometry, lines: 64, samples: 500);

        var sampleMm = (geometry.rangeMaxMm - geometry.rangeMinMm) / 500;
        int wrong = 0, outside = 0;
        for (var l = 0; l < 64; l++)
        {
            geometry.Line(-1 + (2 * l + 1f) / 64, out var ox, out var oz, out var dx, out var dz);
            for (var j = 0; j < 500; j++)
            {
                var r = geometry.rangeMinMm + (j + 0.5f) * sampleMm;
                var expected = view.ClassAt(ox + r * dx, oz + r * dz);
                if (expected == TissueAcoustics.None) outside++;
                if (synth.sampleClass[l * 500 + j] != expected) wrong++;
            }
        }

        // A point within rounding of a cell's edge may fall either way.
        Assert.True(wrong < 64 * 500 / 500, $"{wrong} samples on the wrong cell");
        Assert.Equal(columnShift != 0, outside > 64 * 500 / 10);
    }

    /// <summary>
    /// The lateral blur takes eight samples at a time; a line whose length is not a multiple of eight ends in a
    /// short block formed one sample at a time, which must echo like the samples just before it.
    /// </summary>
    [Theory]
    [InlineData(1001)]
    [InlineData(1007)]
    public void Synthesize_LineLengthNotAMultipleOfEight_LastSamplesEchoLikeTheOnesBefore(int samples)
    {
        var view = Uniform(Geometry, Liver);
        view.media[Liver] = view.media[Liver] with { attenuationDbPerCmMhz = 0 };
        var synth = Run(view, Geometry, lines: 64, samples: samples);
        var tail = samples % 8;
        double Mean(int from, int to) =>
            Enumerable.Range(0, 64).SelectMany(l => Enumerable.Range(from, to - from).Select(j => (double)synth.envelope[l * samples + j])).Average();

        var last = Mean(samples - tail, samples);
        var before = Mean(samples - tail - 64, samples - tail);

        Assert.InRange(last / before, 0.7, 1.3);
        Assert.All(Enumerable.Range(0, 64), l => Assert.True(synth.lineImage[l * samples + samples - 1] > 0, $"line {l} ends black"));
    }

    [Fact]
    public void Synthesize_OnlyDepthChanged_SameContentAtSameDepth()
    {
        var deep = new ScanGeometry(90, 10, 160);
        var shallow = new ScanGeometry(90, 10, 100);
        int Anatomy(float angle, float r) => r is > 50 and < 60 ? TissueAcoustics.Fluid : TissueAcoustics.Liver;
        var a = Run(PaintPolar(deep, Anatomy), deep);
        var b = Run(PaintPolar(shallow, Anatomy), shallow);

        var differences = new List<double>();
        foreach (var depth in new[] { 20f, 25, 30, 35, 40, 45, 62, 67, 72, 77, 82, 87, 92 })
        {
            var levelA = Statistics(a, deep, 64, 192, depth, depth + 5).mean;
            var levelB = Statistics(b, shallow, 64, 192, depth, depth + 5).mean;
            differences.Add(20 * Math.Log10(levelA / levelB));
        }
        Assert.All(differences, d => Assert.InRange(d, -1.5, 1.5));
        Assert.True(Statistics(a, deep, 64, 192, 52, 58).mean < Statistics(a, deep, 64, 192, 40, 46).mean / 5);
        Assert.True(Statistics(b, shallow, 64, 192, 52, 58).mean < Statistics(b, shallow, 64, 192, 40, 46).mean / 5);
    }

    [Fact]
    public void Synthesize_FanImage_BlackOutsideTheSector()
    {
        var synth = Run(Uniform(Geometry, Liver), Geometry);

        Assert.Equal(0, synth.fanImage[0]);
        Assert.Equal(0, synth.fanImage[511]);
        Assert.Equal(-1, synth.fanSampleIndex[0]);
        var centreFar = 500 * 512 + 256;
        Assert.True(synth.fanSampleIndex[centreFar] >= 0);
        var mean = Enumerable.Range(400 * 512 + 200, 100).Average(i => synth.fanImage[i]);
        Assert.InRange(mean, 40, 160);
    }

    /// <summary>
    /// The scan conversion writes only the pixels inside the fan; when the learner switches to a narrower fan the
    /// pixels the wider one showed must go black, not keep its last image.
    /// </summary>
    [Theory]
    [InlineData(TransducerType.Linear, TransducerType.Phased)]
    [InlineData(TransducerType.Curved, TransducerType.Phased)]
    [InlineData(TransducerType.Linear, TransducerType.Curved)]
    public void Synthesize_NarrowerFanAfterAWiderOne_PixelsOutsideTheNewFanAreBlack(TransducerType wide, TransducerType narrow)
    {
        ScanGeometry Of(TransducerType type) => Geometry with { transducer = type, fovDegrees = Transducer.Of(type).fovDegrees };
        var synth = new BModeSynthesizer(128, 512, 256, 256);
        synth.Synthesize(Uniform(Of(wide), Liver), Of(wide), new BModeSettings());
        var litBefore = synth.fanImage.Count(v => v > 0);

        synth.Synthesize(Uniform(Of(narrow), Liver), Of(narrow), new BModeSettings());

        var outside = Enumerable.Range(0, synth.fanImage.Length).Where(k => synth.fanSampleIndex[k] < 0).ToList();
        Assert.True(litBefore > synth.fanImage.Length / 4, "the first fan showed little");
        Assert.NotEmpty(outside);
        Assert.All(outside, k => Assert.Equal(0, synth.fanImage[k]));
    }

    [Theory]
    [InlineData(90f, 10f, 160f, TransducerType.Phased)]
    [InlineData(60f, 0f, 200f, TransducerType.Curved)]
    [InlineData(0f, 0f, 60f, TransducerType.Linear)]
    public void Synthesize_SameInput_SameSpeckleAndScanConversionSingleOrManyThreads(float fovDegrees, float nearMm, float farMm, TransducerType transducer)
    {
        var geometry = new ScanGeometry(fovDegrees, nearMm, farMm, transducer);
        var view = Uniform(geometry, Liver);
        var settings = new BModeSettings { receiverNoiseAmplitude = 0 };
        var many = new BModeSynthesizer(64, 256, 128, 128);
        var workers = new ScanlineWorkers(1);
        var one = new BModeSynthesizer(64, 256, 128, 128, workers);

        many.Synthesize(view, geometry, settings);
        one.Synthesize(view, geometry, settings);

        Assert.Equal(one.fanImage, many.fanImage);
        Assert.Equal(one.fanSampleIndex, many.fanSampleIndex);
        Assert.Contains(many.fanSampleIndex, i => i >= 0);
    }

    private static double Slope(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        var mx = x.Average();
        var my = y.Average();
        var num = 0.0;
        var den = 0.0;
        for (var i = 0; i < x.Count; i++)
        {
            num += (x[i] - mx) * (y[i] - my);
            den += (x[i] - mx) * (x[i] - mx);
        }
        return num / den;
    }

    /// <summary>Correlation of the central scanlines (within 1.4° of the centre line), b read shift samples nearer.</summary>
    private static double Correlation(float[] a, float[] b, int from, int to, int shift)
    {
        var xs = new List<double>();
        var ys = new List<double>();
        for (var l = 124; l < 132; l++)
        for (var j = from; j < to; j++)
        {
            xs.Add(a[l * 1024 + j]);
            ys.Add(b[l * 1024 + j - shift]);
        }
        return Pearson(xs, ys);
    }
}
