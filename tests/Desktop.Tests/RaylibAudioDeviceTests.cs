/*
 * Plays sounds through the real audio device code without needing a sound card. The test writes an
 * ALSA configuration into a temporary home folder and points HOME at it before the device is
 * opened, because the configuration has to be in place by then. One device then serves the whole
 * sequence: a looping voice, a one-shot voice, a sound file and two clips that cannot play.
 * Dispose puts HOME back and removes the folder.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Desktop.Tests;

public sealed partial class RaylibAudioDeviceTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("audio-home-").FullName;
    private readonly List<string> log = [];
    /// <summary>
    /// Read while the instance is built, before the test changes HOME, so that Dispose can restore
    /// it.
    /// </summary>
    private readonly string? originalHome = Environment.GetEnvironmentVariable("HOME");

    [Fact]
    public void Device_OnANullSoundCard_PlaysPausesResumesAndStops()
    {
        // ALSA reads ~/.asoundrc once per process: a "null" card plays into nothing but counts as a device.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, setenv("HOME", home, 1));
        using var host = Host.CreateHeadless();
        var device = RaylibAudioDevice.Open(log.Add);
        var raylibDevice = Assert.IsType<RaylibAudioDevice>(device);
        try
        {
            var tone = AudioClip.Create("tone", 4410, 1, 44100);
            var samples = Enumerable.Range(0, 4410).Select(i => 0.2f * MathF.Sin(i * 0.06f)).ToArray();
            Assert.True(tone.SetData(samples, 0));

            // A looping voice plays until stopped, however fast the null card consumes it.
            var looping = device.Play(tone, 0.5f, loop: true);
            Assert.True(looping > 0);
            Assert.True(device.IsPlaying(looping));
            device.SetPaused(looping, true);
            Assert.False(device.IsPlaying(looping));
            // A paused voice reports that it is not playing, yet Update must not discard it: the
            // same handle has to resume below.
            raylibDevice.Update();
            device.SetPaused(looping, false);
            Assert.True(device.IsPlaying(looping));

            // A one-shot voice of 0.1 s ends by itself and is freed.
            var once = device.Play(tone, 1f, loop: false);
            Assert.NotEqual(looping, once);
            // Update is called on each pass as a frame loop would do, and the three-second limit
            // turns a voice that never ends into a failed assertion instead of a hang.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (device.IsPlaying(once) && waited.Elapsed < TimeSpan.FromSeconds(3))
            {
                Thread.Sleep(20);
                raylibDevice.Update();
            }
            Assert.False(device.IsPlaying(once));
            Assert.True(device.IsPlaying(looping));
            device.Stop(looping);
            Assert.False(device.IsPlaying(looping));

            // The chat's chime decodes and plays like any sound file.
            var content = Trainer.App.ContentLocator.Find(null)!;
            Assert.True(device.Play(AudioClip.FromFile(Path.Combine(content, Trainer.Cloud.Support.SupportChatScreen.MessageSoundFile)), 1f, loop: false) > 0);

            // Clips that cannot play give the handle -1 and a logged reason instead of an
            // exception; handles of playing voices are above zero.
            Assert.Equal(-1, device.Play(AudioClip.FromFile(Path.Combine(home, "missing.wav")), 1f, loop: false));
            Assert.Contains(log, line => line.Contains("does not exist"));
            Assert.Equal(-1, device.Play(AudioClip.Create("empty", 0, 1, 44100), 1f, loop: false));
            Assert.Contains(log, line => line.Contains("has no samples"));
        }
        finally
        {
            raylibDevice.Dispose();
        }
    }

    /// <summary>
    /// Calls the C library directly because on Unix Environment.SetEnvironmentVariable changes only
    /// .NET's own copy, which native code such as ALSA does not see.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (originalHome != null) setenv("HOME", originalHome, 1);
        Directory.Delete(home, recursive: true);
    }
}
