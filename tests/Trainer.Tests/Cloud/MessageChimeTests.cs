/*
 * Reads the message chime as raw bytes and checks its length, loudness, quiet ends and the order
 * of its two tones. ReadPcm verifies the header and hands back the rate and samples; Strength
 * measures one frequency over a stretch of them, and the test compares both tones early and late
 * in the sound.
 */
using System.Text;
using Trainer.App;
using Trainer.Cloud.Support;

namespace Trainer.Tests.Cloud;

/// <summary>The chat's message chime in the content folder: a short, unclipped PCM sound of two tones, the lower first.</summary>
public class MessageChimeTests
{
    const double LowHz = 987.77, HighHz = 1318.51;

    /// <summary>
    /// Accepts only the plain 44-byte header with the data chunk at byte 36; a file with another
    /// chunk before or after the data fails here.
    /// </summary>
    static (int rate, short[] samples) ReadPcm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20)); // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // mono
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        var length = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, length);
        var samples = new short[length / 2];
        // BlockCopy counts in bytes, so it takes length and not the number of samples, which is
        // half of that.
        Buffer.BlockCopy(bytes, 44, samples, 0, length);
        return (BitConverter.ToInt32(bytes, 24), samples);
    }

    /// <summary>The strength of one frequency over a stretch of samples (Goertzel).</summary>
    static double Strength(short[] samples, int rate, double hz, double fromSeconds, double toSeconds)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double previous = 0, beforePrevious = 0;
        for (var i = (int)(fromSeconds * rate); i < (int)(toSeconds * rate); i++)
        {
            var current = samples[i] + coefficient * previous - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        // The result grows with the number of samples, so compare strengths only over stretches of
        // equal length.
        return Math.Sqrt(previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious);
    }

    [Fact]
    public void The_chime_is_a_short_unclipped_pair_of_tones_low_then_high_that_ends_in_silence()
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        var (rate, samples) = ReadPcm(Path.Combine(content, SupportChatScreen.MessageSoundFile));
        var seconds = (double)samples.Length / rate;
        Assert.InRange(seconds, 0.2, 1.0);
        // Widened to int first, because Math.Abs on the short -32768 throws an overflow exception.
        var peak = samples.Max(s => Math.Abs((int)s));
        // The peak has to lie between 3276 and 32766, so a single sample at full scale counts as
        // clipped.
        Assert.InRange(peak, short.MaxValue / 10, short.MaxValue - 1);
        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 200);

        // The stretch from 0.1 to 0.2 seconds is left unmeasured, so the exact moment of the
        // change between tones does not matter.
        Assert.True(Strength(samples, rate, LowHz, 0, 0.1) > 5 * Strength(samples, rate, HighHz, 0, 0.1), "the low tone comes first");
        Assert.True(Strength(samples, rate, HighHz, 0.2, 0.4) > 5 * Strength(samples, rate, LowHz, 0.2, 0.4), "the high tone follows");
    }
}
