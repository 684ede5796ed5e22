/*
 * Compares ScattererField's line sampler with its point sampler along several rays, then checks
 * the mean and spread of the point values over 20000 scattered positions.
 */
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public unsafe class ScattererFieldTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 37)]
    [InlineData(-12.3f, 40.1f, 7.7f, 0.3f, -0.2f, 3.2f, 64)]
    [InlineData(1000.5f, -3f, -250f, -1.1f, 0.7f, 0.05f, 19)]
    public void SampleLine_SameValuesAsSamplingPointByPoint(float ox, float oy, float oz, float dx, float dy, float dz, int count)
    {
        var re = new float[2 * count];
        var im = new float[2 * count];
        // The final argument is the output stride: value k lands at index 2k, which is why both
        // arrays hold 2 * count floats.
        fixed (float* r = re, i = im) ScattererField.SampleLine(ox, oy, oz, dx, dy, dz, 0.25f, 0.6f, count, r, i, 2);

        for (var k = 0; k < count; k++)
        {
            // Start 0.25 and step 0.6 must match the call above; k = 2 gives t = 1.45.
            var t = 0.25f + k * 0.6f;
            ScattererField.Sample(ox + dx * t, oy + dy * t, oz + dz * t, out var expectedRe, out var expectedIm);
            Assert.Equal(expectedRe, re[2 * k], 3);
            Assert.Equal(expectedIm, im[2 * k], 3);
        }
    }

    [Fact]
    public void Sample_LatticeValuesHaveUnitVariance()
    {
        double sum = 0, squares = 0;
        const int n = 20000;
        for (var k = 0; k < n; k++)
        {
            ScattererField.Sample(k * 1.37f, k * 0.71f, k * 2.03f, out var re, out var im);
            sum += re;
            squares += re * re + im * im;
        }

        Assert.InRange(sum / n, -0.05, 0.05);
        // Each point adds two squares, re and im, hence the division by 2n.
        Assert.InRange(squares / (2 * n), 0.9, 1.1);
    }
}
