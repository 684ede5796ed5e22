/*
 * Checks the synthesised B-mode image of the generated torso against known ultrasound behaviour:
 * speckle statistics, attenuation, shadowing, enhancement and independence from the depth setting.
 * Each test calls Image, which builds a rig at a bookmarked view, applies the test's settings,
 * steps the host and returns the synthesizer. Tests then read its flat arrays, where scanline l
 * and sample j sit at l * Samples + j, and use sampleClass to pick scanlines by the tissue they
 * cross. The helpers that convert between depth and sample read the geometry of the current rig,
 * so they work only after Image has run.
 */
using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>Image quality on the generated adult torso, at its bookmarked views.</summary>
public class TorsoSonogramTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the depth test swaps in a second host halfway through; Dispose then
    /// releases whichever host is current. xUnit makes a new instance of the class for each test
    /// case, so hosts are not shared between them.
    /// </summary>
    private Host host = Host.CreateHeadless();
    /// <summary>
    /// Null until Image assigns it, and replaced by each further call to Image.
    /// </summary>
    private SimulatorRig rig = null!;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The adjust callback runs after the rig is built but before the first step, so changed
    /// settings already apply to the image that is returned.
    /// </summary>
    private BModeSynthesizer Image(string view, Action<SimulatorRig>? adjust = null)
    {
        rig = TorsoCase.AtView(view);
        adjust?.Invoke(rig);
        host.Step(2);
        return rig.simulator.Synthesizer!;
    }

    /// <summary>
    /// Stride of the flat arrays: one scanline's samples lie next to each other, so stepping by
    /// Samples moves to the same depth on the next line.
    /// </summary>
    private int Samples => UltrasoundSimulator.SamplesPerScanline;
    private int Lines => UltrasoundSimulator.ScanlineCount;

    /// <summary>
    /// Half a sample is added to give the depth of the sample's centre, so SampleAt, which
    /// truncates, should lead back to the same sample.
    /// </summary>
    private float DepthOf(int sample)
    {
        var g = rig.simulator.Geometry;
        return g.rangeMinMm + (sample + 0.5f) * (g.rangeMaxMm - g.rangeMinMm) / Samples;
    }

    /// <summary>
    /// Truncates and does not clamp: a depth outside the imaged range gives an index outside the
    /// scanline, so callers must choose depths that the view covers.
    /// </summary>
    private int SampleAt(float depthMm)
    {
        var g = rig.simulator.Geometry;
        return (int)((depthMm - g.rangeMinMm) / (g.rangeMaxMm - g.rangeMinMm) * Samples);
    }

    /// <summary>The scene point of a scanline sample.</summary>
    private Vector3 PointOf(int line, int sample)
    {
        // Lines are treated as equal cells across the lateral range -1 to 1 and the centre of the
        // cell is taken. With four lines the laterals would be -0.75, -0.25, 0.25 and 0.75, so no
        // line lies exactly on the image edge.
        var (x, z) = rig.simulator.Geometry.PointAt(-1 + (2 * line + 1f) / Lines, DepthOf(sample));
        return rig.probe.transform.TransformPoint(new Vector3(x, 0f, z));
    }

    /// <summary>
    /// The range is half-open, from inclusive and to exclusive, and an empty range counts as true.
    /// Indices are not checked, so a range running past the scanline would read its neighbour's
    /// samples.
    /// </summary>
    private bool AllOf(BModeSynthesizer synth, int line, int from, int to, int tissue)
    {
        for (var j = from; j < to; j++)
            if (synth.sampleClass[line * Samples + j] != tissue) return false;
        return true;
    }

    /// <summary>
    /// Fully developed speckle has a Rayleigh-distributed envelope, whose mean over standard
    /// deviation is sqrt(π / (4 − π)), about 1.91. The accepted 1.78 to 2.04 is roughly 7 % either
    /// way.
    /// </summary>
    [Fact]
    public void Liver_FullyDevelopedSpeckle_EnvelopeMeanToStdNearRayleigh()
    {
        var synth = Image("Liver");
        var from = SampleAt(60);
        var to = SampleAt(75);
        // The 20 extra samples at each end keep tissue borders away from the measured band, as an
        // echo from a border would spread into it and upset the statistics.
        var lines = Enumerable.Range(0, Lines).Where(l => AllOf(synth, l, from - 20, to + 20, TissueAcoustics.Liver)).ToList();
        Assert.True(lines.Count > 60, $"{lines.Count} scanlines run through liver only");

        // Each depth's samples are divided by their mean across scanlines, which takes out attenuation.
        var normalised = new List<double>();
        for (var j = from; j < to; j++)
        {
            var mean = lines.Average(l => (double)synth.envelope[l * Samples + j]);
            normalised.AddRange(lines.Select(l => synth.envelope[l * Samples + j] / mean));
        }
        // Dividing by the mean at each depth makes this average 1 up to rounding, so the ratio
        // below is in effect 1 / std and passes for a std of about 0.49 to 0.56.
        var m = normalised.Average();
        var std = Math.Sqrt(normalised.Average(v => (v - m) * (v - m)));

        Assert.InRange(m / std, 1.78, 2.04);
    }

    /// <summary>
    /// Speckle must belong to the tissue and not to the screen. The probe moves 2 mm along its
    /// beam, and the new image has to match the old one when read 2 mm nearer, but not when read at
    /// the same samples.
    /// </summary>
    [Fact]
    public void Liver_ProbeMovedAlongTheBeam_SpeckleMovesWithTheAnatomy()
    {
        // The normalised copy must be taken before the probe moves, since it is a separate array
        // that a later step cannot overwrite.
        var before = DepthNormalisedLiver(Image("Liver"));
        var shiftMm = 2f;
        rig.probe.transform.position += rig.probe.transform.forward * shiftMm;
        host.Step();
        var synth = rig.simulator.Synthesizer!;
        var after = DepthNormalisedLiver(synth);
        // Movement in millimetres divided by the length of one sample, rounded to whole samples
        // because Correlation can only offset by an index.
        var shift = (int)MathF.Round(shiftMm / ((rig.simulator.Geometry.rangeMaxMm - rig.simulator.Geometry.rangeMinMm) / Samples));
        var from = SampleAt(70);
        var to = SampleAt(95);

        // On the central lines the anatomy moved along the line. Against the screen, every liver sample of
        // the fan counts: some thousand speckle cells rather than the few dozen of the central lines, whose
        // chance correlation alone spread 0.17-0.42.
        var central = Enumerable.Range(Lines / 2 - 4, 8).ToList();
        // The range starts shift samples early so that the liver condition also covers the samples
        // that moved nearer to the probe.
        var everyLine = Enumerable.Range(0, Lines).Where(l => AllOf(synth, l, from - shift, to, TissueAcoustics.Liver)).ToList();
        Assert.True(everyLine.Count > 60, $"{everyLine.Count} scanlines run through liver only");
        var withAnatomy = Correlation(before, after, central, from, to, shift);
        var withScreen = Correlation(before, after, everyLine, from, to, 0);

        Assert.True(withAnatomy > 0.85, $"anatomy-fixed {withAnatomy}");
        Assert.True(withScreen < 0.3, $"screen-fixed {withScreen}");
    }

    /// <summary>Correlation of two envelopes over the given scanlines and samples, the second read shift samples nearer.</summary>
    private double Correlation(float[] a, float[] b, List<int> lines, int from, int to, int shift)
    {
        // Anatomy at sample j of the first image is expected at j - shift in the second, because
        // the probe came closer. The caller must keep from - shift at zero or above, or the index
        // falls into the previous scanline.
        var xs = new List<double>();
        var ys = new List<double>();
        foreach (var l in lines)
        for (var j = from; j < to; j++)
        {
            xs.Add(a[l * Samples + j]);
            ys.Add(b[l * Samples + j - shift]);
        }
        return SliceFixture.Pearson(xs, ys);
    }

    /// <summary>
    /// The envelope divided by its mean over the liver along each scanline at 60-105 mm, then depth by depth
    /// by the mean over the lines: what any two nearby images share (the shadows of the body wall on some
    /// lines, attenuation against its compensation, the focus) is not speckle.
    /// </summary>
    private float[] DepthNormalisedLiver(BModeSynthesizer synth)
    {
        // The two passes must run in this order: the second averages across lines that the first
        // has already brought to a common level, so that a shadowed line does not distort the mean
        // of a depth.
        var normalised = new float[synth.envelope.Length];
        bool IsLiver(int i) => synth.sampleClass[i] == TissueAcoustics.Liver;
        for (var l = 0; l < Lines; l++)
        {
            var liver = Enumerable.Range(l * Samples + SampleAt(60), SampleAt(105) - SampleAt(60)).Where(IsLiver).ToList();
            // A line without liver in this range gets the divisor 1, which leaves it unchanged and
            // avoids averaging an empty list.
            var mean = liver.Count > 0 ? liver.Average(i => synth.envelope[i]) : 1f;
            // Only liver samples set the mean, but the whole line is divided by it, so samples of
            // other tissue are scaled too and callers must select liver themselves.
            for (var j = 0; j < Samples; j++) normalised[l * Samples + j] = synth.envelope[l * Samples + j] / mean;
        }
        for (var j = 0; j < Samples; j++)
        {
            var liver = Enumerable.Range(0, Lines).Select(l => l * Samples + j).Where(IsLiver).ToList();
            var mean = liver.Count > 0 ? liver.Average(i => normalised[i]) : 1f;
            foreach (var i in Enumerable.Range(0, Lines).Select(l => l * Samples + j)) normalised[i] /= mean;
        }
        return normalised;
    }

    /// <summary>
    /// Without gain compensation the level in decibels should fall in a straight line with depth,
    /// so the fitted slope can be compared directly with the liver's attenuation coefficient.
    /// </summary>
    [Fact]
    public void Liver_TgcOff_DepthLossFollowsLiverAttenuation()
    {
        var synth = Image("Liver", r =>
        {
            r.simulator.bMode.timeGainCompensation = false;
            // Receiver noise does not fade with depth; left on, it would put a floor under the
            // deep samples and flatten the slope.
            r.simulator.bMode.receiverNoiseAmplitude = 0f;
        });
        var from = SampleAt(45);
        var to = SampleAt(110);
        var lines = Enumerable.Range(0, Lines).Where(l => AllOf(synth, l, SampleAt(42), to, TissueAcoustics.Liver)).ToList();
        Assert.True(lines.Count > 8, $"{lines.Count} scanlines run through liver only");

        var depths = new List<double>();
        var levels = new List<double>();
        // Levels are taken in bands of 40 samples to smooth out speckle; a remainder shorter than
        // a full band is dropped.
        for (var j = from; j + 40 <= to; j += 40)
        {
            // Depth at the middle of the band, converted from millimetres to centimetres because
            // the coefficient is per centimetre.
            depths.Add(DepthOf(j + 20) / 10);
            var band = lines.SelectMany(l => Enumerable.Range(j, 40).Select(k => (double)synth.envelope[l * Samples + k]));
            levels.Add(band.Average(e => 20 * Math.Log10(e)));
        }
        var slope = Slope(depths, levels);

        // The factor 2 stands for the way there and back. A coefficient of 0.5 at 3 MHz would give
        // -3 dB per cm; as the value is negative, expected * 1.1 (-3.3) is the lower bound and
        // expected * 0.9 (-2.7) the upper.
        var expected = -2 * TissueAcoustics.ForClass(TissueAcoustics.Liver).attenuationDbPerCmMhz * rig.probe.frequencyMhz;
        Assert.InRange(slope, expected * 1.1, expected * 0.9);
    }

    [Theory]
    [InlineData("Right Kidney Long Axis", TissueAcoustics.Bone)]
    [InlineData("Liver", TissueAcoustics.Lung)]
    public void StrongReflector_BrightLeadingEdgeThenShadow(string view, int reflector)
    {
        var synth = Image(view);
        var checkedLines = 0;
        var edgeRatios = new List<double>();
        for (var l = 4; l < Lines - 4; l += 2)
        {
            var first = FirstSample(synth, l, reflector);
            var shadowed = first + 60;
            // Also skips lines that miss the reflector, for which FirstSample gives -1, and those
            // where the sample to be tested for shadow would lie beyond the end of the line.
            if (first < SampleAt(30) || shadowed >= Samples) continue;
            checkedLines++;
            // Reference level from the tissue in front, stopping 15 samples short so that the
            // bright edge itself does not raise it.
            var above = Mean(synth.envelope, l, first - 60, first - 15);
            edgeRatios.Add(Max(synth.envelope, l, first - 4, first + 8) / above);
            Assert.True(synth.transmission[l, shadowed] < 10, $"line {l} transmission {synth.transmission[l, shadowed]}");
            // The public query must agree with the transmission array when the same sample is
            // given as a scene point.
            Assert.True(rig.simulator.IsInShadow(PointOf(l, shadowed)));
            // Dark where the neighbouring scanlines, which the beam's width mixes in, are shadowed too, and where
            // the tissue in front stands well above the receiver noise that fills a deep shadow. The lung's
            // smooth surface shows the mirror image of the liver there instead.
            if (TissueAcoustics.ForClass(reflector).mirrorsBeam) continue;
            // Six lines on each side must be shadowed. A neighbour outside the image makes this
            // false, so the darkness check is skipped near the sides.
            var shadowAround = Enumerable.Range(l - 6, 13).All(o => o >= 0 && o < Lines && synth.transmission[o, shadowed] < 10);
            // With the tissue above 20 times the noise, the limit of a fifth is still over 4 times
            // the noise, so noise alone should not fail the check.
            if (shadowAround && above > 20 * rig.simulator.bMode.receiverNoiseAmplitude)
                Assert.True(Mean(synth.envelope, l, shadowed, shadowed + 30) < above / 5, $"line {l} is not dark behind");
        }
        // Must come before the median, which would index an empty list if no line had been
        // checked.
        Assert.True(checkedLines >= 3, $"{checkedLines} scanlines cross the reflector");
        // Surfaces facing the probe give the bright edge; flanks the beam grazes are dimmer.
        edgeRatios.Sort();
        var median = edgeRatios[edgeRatios.Count / 2];
        Assert.True(median > 3 && edgeRatios[^1] > 10, $"edge over tissue: median {median}, highest {edgeRatios[^1]}");
    }

    [Theory]
    [InlineData(TissueAcoustics.Fluid)]
    [InlineData(TissueAcoustics.Blood)]
    public void Liver_FluidAnechoicWithBrighterTissueBehind(int fluid)
    {
        var synth = Image("Liver");
        // Liver brightness on the centre line, the yardstick for calling the fluid dark.
        var tissueLevel = Mean(synth.envelope, Lines / 2, SampleAt(40), SampleAt(60));
        var brighter = 0;
        var checkedLines = 0;
        for (var l = 8; l < Lines - 8; l += 2)
        {
            var first = FirstSample(synth, l, fluid);
            if (first < 0) continue;
            var last = first;
            while (last + 1 < Samples && synth.sampleClass[l * Samples + last + 1] == fluid) last++;
            // Needs a run long enough to leave samples after 12 are trimmed at each wall, and 100
            // samples behind it inside the line, which MeanGrey does not check.
            if (last - first < 40 || last + 100 >= Samples) continue;
            checkedLines++;
            Assert.True(Mean(synth.envelope, l, first + 12, last - 12) < tissueLevel / 5);
            if (!AllOf(synth, l, last + 20, last + 100, TissueAcoustics.Liver)) continue;
            // Behind the fluid against liver at the same depth on scanlines that miss it.
            var behind = MeanGrey(synth, l, last + 20, last + 100);
            // Comparison lines must be more than 30 lines away, miss the fluid entirely and hold
            // liver at the very same samples, so depth and tissue are equal and only the path in
            // front differs.
            var beside = Enumerable.Range(0, Lines).Where(o => Math.Abs(o - l) > 30 && FirstSample(synth, o, fluid) < 0
                && AllOf(synth, o, last + 20, last + 100, TissueAcoustics.Liver)).Select(o => MeanGrey(synth, o, last + 20, last + 100)).ToList();
            if (beside.Count > 0 && behind > beside.Average()) brighter++;
        }
        Assert.True(checkedLines >= 3, $"{checkedLines} scanlines cross the fluid");
        // Enhancement is required only for the gallbladder's fluid; for blood the test checks just
        // that the vessel is dark.
        if (fluid == TissueAcoustics.Fluid) Assert.True(brighter >= 1, "no enhancement behind the gallbladder");
    }

    [Fact]
    public void Liver_OnlyDepthChanged_SameContentAtSameDepth()
    {
        var deep = Image("Liver", r => r.probe.RangeMax = 180f);
        // Must be computed before the second Image call, because SampleAt follows the geometry of
        // the current rig.
        var deepMeans = BandMeans(deep);
        host.Dispose();
        host = Host.CreateHeadless();
        var shallow = Image("Liver", r => r.probe.RangeMax = 120f);
        var shallowMeans = BandMeans(shallow);

        // Two decibels either way allows an amplitude ratio between about 0.79 and 1.26.
        Assert.All(Enumerable.Range(0, 16), b => Assert.InRange(20 * Math.Log10(deepMeans[b] / shallowMeans[b]), -2, 2));
    }

    /// <summary>Mean envelope of the central scanlines in 5 mm bands from 25 to 105 mm.</summary>
    private double[] BandMeans(BModeSynthesizer synth)
    {
        // Bands are fixed in millimetres, not samples, so they cover the same tissue at either
        // depth setting although the number of samples in them differs. Band 0 is 25 to 30 mm and
        // band 15 is 100 to 105 mm.
        var means = new double[16];
        for (var b = 0; b < 16; b++)
        {
            var from = SampleAt(25 + 5 * b);
            var to = SampleAt(30 + 5 * b);
            means[b] = Enumerable.Range(64, 128).Average(l => Mean(synth.envelope, l, from, to));
        }
        return means;
    }

    [Fact]
    public void Liver_LabelGridFromTheCaseFile_NamesAndOutlinesTheLiver()
    {
        var synth = Image("Liver");
        var simulator = rig.simulator;
        Assert.NotNull(simulator.labelVolume);
        var centre = PointOf(Lines / 2, SampleAt(80));
        var label = simulator.GetLabelIndex(centre);
        Assert.Equal("Liver", simulator.tissueLabels[label].name);

        // Highlighting only sets state; the following step is needed to draw the outline into the
        // texture.
        simulator.HighlightLabel(label);
        host.Step();

        var pixels = simulator.sonogramTexture!.GetPixelData<Color32>(0);
        var outlined = 0;
        // A grey pixel has equal red and blue, so a difference marks a coloured one.
        foreach (var p in pixels) if (p.r != p.b) outlined++;
        Assert.True(outlined > 200, $"{outlined} outline pixels");
        Assert.NotNull(synth);
    }

    [Fact]
    public void SaveAsImage_KidneyView_WritesThePng()
    {
        Image("Right Kidney Long Axis");
        // The random name keeps test runs in parallel from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"kidney-{Guid.NewGuid():N}.png");
        rig.simulator.SaveAsImage(path);
        try
        {
            // Starts 2 pixels wide, so a width of 512 can only come from the loaded file.
            var image = new Texture2D(2, 2);
            Assert.True(image.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal(512, image.width);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Gives -1 when the line does not meet the tissue; callers have to test for that before using
    /// the index.
    /// </summary>
    private int FirstSample(BModeSynthesizer synth, int line, int tissue)
    {
        for (var j = 0; j < Samples; j++)
            if (synth.sampleClass[line * Samples + j] == tissue) return j;
        return -1;
    }

    /// <summary>
    /// Clamps the range to the scanline and reads at least one sample, so an empty range does not
    /// throw. The start must still lie before Samples.
    /// </summary>
    private double Mean(float[] values, int line, int from, int to) =>
        Enumerable.Range(Math.Max(0, from), Math.Max(1, Math.Min(Samples, to) - Math.Max(0, from))).Average(j => values[line * Samples + j]);

    /// <summary>
    /// Clamps like Mean but has no minimum length: an empty range makes Max throw.
    /// </summary>
    private double Max(float[] values, int line, int from, int to) =>
        Enumerable.Range(Math.Max(0, from), Math.Min(Samples, to) - Math.Max(0, from)).Max(j => values[line * Samples + j]);

    private double MeanGrey(BModeSynthesizer synth, int line, int from, int to) =>
        Enumerable.Range(from, to - from).Average(j => synth.lineImage[line * Samples + j]);

    /// <summary>
    /// Least-squares slope: covariance over the variance of x. Depths 1, 2, 3 with levels -3, -6,
    /// -9 give -6 / 2 = -3. At least two different x values are needed, or the division is 0 / 0.
    /// </summary>
    private static double Slope(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        var mx = x.Average();
        var my = y.Average();
        return x.Zip(y).Sum(p => (p.First - mx) * (p.Second - my)) / x.Sum(v => (v - mx) * (v - mx));
    }
}
