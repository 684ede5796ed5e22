// Writes the support chat's message chime, content/sounds/message.wav: two soft bell tones a fourth apart
// (B5 then E6), each with a 5 ms attack and an exponential decay, as 16-bit mono PCM at 22,050 Hz.
// Run from the repository root: dotnet run tools/Sounds/MessageChime.cs
const int SampleRate = 22050;
const double LengthSeconds = 0.55;
(double hz, double start, double decaySeconds)[] tones = [(987.77, 0.0, 0.09), (1318.51, 0.13, 0.14)];

var samples = new short[(int)(LengthSeconds * SampleRate)];
for (var i = 0; i < samples.Length; i++)
{
    var t = (double)i / SampleRate;
    double value = 0;
    foreach (var (hz, start, decay) in tones)
    {
        var local = t - start;
        if (local < 0) continue;
        var envelope = Math.Min(1, local / 0.005) * Math.Exp(-local / decay);
        // A quiet second partial makes the tone a bell rather than a beep.
        value += envelope * (Math.Sin(2 * Math.PI * hz * local) + 0.2 * Math.Sin(4 * Math.PI * hz * local));
    }
    // The end fades to silence so the last sample does not click.
    var tail = Math.Clamp((LengthSeconds - t) / 0.05, 0, 1);
    samples[i] = (short)Math.Round(Math.Clamp(value * 0.35 * tail, -1, 1) * short.MaxValue);
}

var path = Path.Combine("content", "sounds", "message.wav");
Directory.CreateDirectory(Path.GetDirectoryName(path)!);
using var output = new BinaryWriter(File.Create(path));
var dataBytes = samples.Length * sizeof(short);
output.Write("RIFF"u8);
output.Write(36 + dataBytes);
output.Write("WAVE"u8);
output.Write("fmt "u8);
output.Write(16);
output.Write((short)1); // PCM
output.Write((short)1); // mono
output.Write(SampleRate);
output.Write(SampleRate * sizeof(short));
output.Write((short)sizeof(short));
output.Write((short)16);
output.Write("data"u8);
output.Write(dataBytes);
foreach (var sample in samples) output.Write(sample);
Console.WriteLine($"{path}: {samples.Length} samples, {dataBytes + 44} bytes");
