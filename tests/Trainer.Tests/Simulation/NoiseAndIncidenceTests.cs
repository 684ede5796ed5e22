using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

public class NoiseAndIncidenceTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    /// <summary>
    /// With every artefact on (side lobes of the tissue beside it among them), across the phased and curved
    /// arrays' bands below 4 MHz (at 5 MHz the liver itself at 150 mm sinks to the receiver's noise, as on a scanner).
    /// </summary>
    [Theory]
    [InlineData(TransducerType.Phased, 3.5f)]
    [InlineData(TransducerType.Phased, 2.5f)]
    [InlineData(TransducerType.Phased, 2f)]
    [InlineData(TransducerType.Curved, 3.5f)]
    [InlineData(TransducerType.Curved, 2f)]
    public void Synthesize_DefaultSettings_DeepFluidStaysFarBelowTissueAtTheSameDepth(TransducerType transducer, float frequencyMhz)
    {
        var geometry = Geometry with { transducer = transducer, fovDegrees = Transducer.Of(transducer).fovDegrees };
        // Fluid at 140-158 mm across the left half of the fan, liver everywhere else.
        var view = PaintPolar(geometry, (angle, r) => angle < -5 && r is > 140 and < 158 ? TissueAcoustics.Fluid : Liver);
        var synth = Synthesize(view, geometry, new BModeSettings { frequencyMhz = frequencyMhz });

        // Scanlines whose samples at 146-154 mm all lie in the fluid, and lines at least 10 further right in liver.
        bool All(int line, int cls) => Enumerable.Range(SampleAt(synth, geometry, 146), SampleAt(synth, geometry, 154) - SampleAt(synth, geometry, 146))
            .All(j => synth.sampleClass[line * synth.samples + j] == cls);
        var fluidLines = Enumerable.Range(0, 256).Where(l => All(l, TissueAcoustics.Fluid)).ToList();
        var tissueLines = Enumerable.Range(fluidLines.Max() + 10, 246 - fluidLines.Max()).Where(l => l < 250 && All(l, Liver)).ToList();
        // Clear of the beam's width from the tissue beside the fluid.
        fluidLines = fluidLines.Where(l => l < fluidLines.Max() - 15).ToList();
        Assert.True(fluidLines.Count > 30 && tissueLines.Count > 30, $"{fluidLines.Count} fluid and {tissueLines.Count} tissue lines");
        var fluid = fluidLines.Average(l => Statistics(synth, geometry, l, l + 1, 146, 154).mean);
        var tissue = tissueLines.Average(l => Statistics(synth, geometry, l, l + 1, 146, 154).mean);

        Assert.True(20 * Math.Log10(fluid / tissue) < -30, $"fluid {20 * Math.Log10(fluid / tissue):F1} dB against tissue");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Synthesize_NoEcho_ReceiverNoiseRisesWithDepthOnlyUnderTimeGainCompensation(bool timeGainCompensation)
    {
        var settings = new BModeSettings { timeGainCompensation = timeGainCompensation, gainDb = 90 };
        var synth = Synthesize(Uniform(Geometry, TissueAcoustics.Fluid), Geometry, settings);

        double Grey(float depth0, float depth1)
        {
            double sum = 0;
            var n = 0;
            for (var l = 32; l < 224; l++)
            for (var j = SampleAt(synth, Geometry, depth0); j < SampleAt(synth, Geometry, depth1); j++, n++)
                sum += synth.lineImage[l * synth.samples + j];
            return sum / n;
        }
        var shallow = Grey(40, 50);
        var deep = Grey(140, 150);

        if (timeGainCompensation) Assert.True(deep > shallow + 40, $"deep {deep} vs shallow {shallow}");
        else Assert.InRange(deep - shallow, -5, 5);
    }

    /// <summary>
    /// A gel/air wall at x = 5 mm runs along the beam (scanlines 2-6° right of the centre meet it at 84-88° of
    /// incidence); the same wall turned across the beam at 95 mm depth faces it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Synthesize_GelAirWall_EchoesOnlyWhenItFacesTheBeam(bool alongTheBeam)
    {
        var view = Paint(Geometry, (x, z) => (alongTheBeam ? x > 5 : z > 95) ? TissueAcoustics.Air : TissueAcoustics.Gel);
        var synth = Synthesize(view, Geometry, new BModeSettings { receiverNoiseAmplitude = 0 });
        var half = Geometry.HalfAngleRadians;

        // The brightest echo within 1 mm of the wall against the brightest speckle of the gel 3-5 mm before it,
        // averaged over the scanlines.
        var mm = synth.samples / (Geometry.rangeMaxMm - Geometry.rangeMinMm);
        double atWall = 0, gel = 0;
        for (var l = 0; l < 256; l++)
        {
            var angle = -half + (l + 0.5f) * 2 * half / 256;
            if (angle < 2 * ScanGeometry.RadiansPerDegree || angle > 6 * ScanGeometry.RadiansPerDegree) continue;
            var wall = Array.IndexOf(synth.sampleClass, (byte)TissueAcoustics.Air, l * 1024, 1024) - l * 1024;
            float Brightest(float fromMm, float toMm)
            {
                var top = 0f;
                for (var j = wall + (int)(fromMm * mm); j < wall + (int)(toMm * mm); j++)
                    top = MathF.Max(top, synth.envelope[l * 1024 + j]);
                return top;
            }
            atWall += Brightest(-1, 1);
            gel += Brightest(-5, -3);
        }
        var ratio = atWall / gel;

        if (alongTheBeam) Assert.True(ratio < 1.0, $"echo at the wall {ratio:F2} × the gel's");
        else Assert.True(ratio > 5, $"echo at the wall {ratio:F2} × the gel's");
    }
}
