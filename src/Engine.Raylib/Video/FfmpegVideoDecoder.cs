/*
 * Hands out video frames one at a time from a child process, holding a single decoded frame in its
 * own buffer. Open must succeed first: it probes the size, sizes that buffer from it and starts
 * the process. ReadFrame then takes the next width * height * 4 bytes from the pipe, Rewind
 * replaces the process with one that begins at the first frame, and Dispose ends it. Failures come
 * back as false or null, with the reason kept for the caller.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Decodes a video with Debian's ffmpeg programs: ffprobe reads the size and frame rate, then ffmpeg streams the
/// frames as raw RGBA through a pipe, flipped so that row 0 is the bottom, as the engine stores images. Sound is
/// not decoded. A missing program, file or codec makes <see cref="Open"/> (or the first frame) fail with the
/// reason in <see cref="error"/>; nothing throws.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Null until a start succeeds and again after StopDecoder; ReadFrame returns false while it is
    /// null.
    /// </summary>
    private Process? decoder;
    private byte[] frame = [];
    private string? url;

    public string? error { get; private set; }

    public int width { get; private set; }

    public int height { get; private set; }

    public double frameRate { get; private set; }

    public bool Open(string url)
    {
        // Ends the process of an earlier video and clears its error, so one decoder can be opened
        // repeatedly.
        Close();
        this.url = url;
        // Only local paths can be checked on disk; anything with a scheme is left for ffprobe to
        // judge.
        if (!File.Exists(url) && !url.Contains("://", StringComparison.Ordinal))
            return Fail($"The video \"{url}\" does not exist.");
        var probe = RunToEnd("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries",
            "stream=width,height,r_frame_rate", "-of", "csv=p=0:s=x", url]);
        if (probe == null) return false;
        // The probe prints width, height and rate joined by x, such as 1920x1080x30000/1001; only
        // the first line is used.
        var fields = probe.Trim().Split('\n')[0].Split('x');
        if (fields.Length != 3 || !int.TryParse(fields[0], out var w) || !int.TryParse(fields[1], out var h) || w <= 0 || h <= 0)
            return Fail($"The video \"{url}\" has no picture ffmpeg can read.");
        width = w;
        height = h;
        frameRate = ParseRate(fields[2]);
        frame = new byte[w * h * 4];
        return StartDecoder();
    }

    public bool ReadFrame(Color32[] pixels)
    {
        if (decoder == null || pixels.Length < width * height) return false;
        var stream = decoder.StandardOutput.BaseStream;
        var read = 0;
        // A pipe read may return fewer bytes than asked for, so reading goes on until the frame is
        // full or the stream ends.
        while (read < frame.Length)
        {
            var n = stream.Read(frame, read, frame.Length - read);
            if (n <= 0) break;
            read += n;
        }
        if (read < frame.Length)
        {
            // The pipe can close shortly before the process exits, and ExitCode is readable only
            // after the exit. A video that ends normally exits with 0 and leaves the error null.
            decoder.WaitForExit(2000);
            if (decoder.HasExited && decoder.ExitCode != 0 && read == 0 && error == null)
                error = $"ffmpeg could not decode \"{url}\".";
            return false;
        }
        // Reinterprets each four bytes as one Color32, so its fields must lie in the r, g, b, a
        // order that ffmpeg writes.
        MemoryMarshal.Cast<byte, Color32>(frame).CopyTo(pixels);
        return true;
    }

    public void Rewind()
    {
        // Close sets the width to 0, so a closed decoder is not started again here.
        if (url == null || width == 0) return;
        StopDecoder();
        StartDecoder();
    }

    public void Dispose() => Close();

    private bool StartDecoder()
    {
        try
        {
            var start = new ProcessStartInfo("ffmpeg")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var arg in (string[])["-v", "error", "-nostdin", "-i", url!, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
                start.ArgumentList.Add(arg);
            decoder = Process.Start(start);
            // Drains standard error without keeping it; if that pipe filled up, ffmpeg would block
            // and ReadFrame would wait with it.
            decoder!.BeginErrorReadLine();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Fail("ffmpeg is not installed (Debian package ffmpeg): videos cannot play.");
        }
    }

    private string? RunToEnd(string program, string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Both pipes are read at the same time: if one were left to fill up, ffprobe would
            // block and the read of the other would not end.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0) return output.Result;
            Fail($"The video \"{url}\" cannot be read: {errors.Trim()}");
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Fail($"{program} is not installed (Debian package ffmpeg): videos cannot play.");
            return null;
        }
    }

    /// <summary>
    /// Turns ffprobe's fraction into frames per second: 30000/1001 gives about 29.97. For 0/0 the
    /// denominator test fails, the whole text does not parse as a number either, and the result is
    /// 0.
    /// </summary>
    private static double ParseRate(string text)
    {
        var parts = text.Trim().Split('/');
        var culture = CultureInfo.InvariantCulture;
        if (parts.Length == 2 && double.TryParse(parts[0], culture, out var n) && double.TryParse(parts[1], culture, out var d) && d > 0)
            return n / d;
        return double.TryParse(text, culture, out var rate) ? rate : 0;
    }

    private bool Fail(string reason)
    {
        error = reason;
        return false;
    }

    private void StopDecoder()
    {
        if (decoder == null) return;
        try
        {
            if (!decoder.HasExited) decoder.Kill();
            decoder.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
            // The process was already gone.
        }
        decoder.Dispose();
        decoder = null;
    }

    private void Close()
    {
        StopDecoder();
        width = height = 0;
        frameRate = 0;
        error = null;
    }
}
