namespace Desktop.Tests;

/// <summary>A test that needs Debian's ffmpeg programs: skipped, saying why, only where they are not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!File.Exists("/usr/bin/ffmpeg") || !File.Exists("/usr/bin/ffprobe"))
            Skip = "ffmpeg is not installed (Debian package ffmpeg; scripts/setup.sh installs it).";
    }
}
