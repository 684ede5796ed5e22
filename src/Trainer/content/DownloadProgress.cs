using System.Diagnostics;
using System.Globalization;

namespace Trainer.Content;

/// <summary>
/// What a running download has done: files and bytes against their totals, the mean speed since it started and
/// the time left at that speed. Bytes of files not yet started are estimated from the mean size of those seen.
/// </summary>
public sealed class DownloadProgress
{
    public int filesTotal;
    public int filesDone;
    public int filesSkipped;
    public long bytesDone;
    public long bytesTotal = -1;

    readonly Stopwatch clock = new();
    long resumedOfFinishedFiles;
    long resumedOfCurrentFile;
    long bytesOfFinishedFiles;
    int filesSeen;
    long bytesOfSeenFiles;

    public void Start(int files)
    {
        filesTotal = files;
        filesDone = filesSkipped = filesSeen = 0;
        bytesDone = resumedOfFinishedFiles = resumedOfCurrentFile = bytesOfFinishedFiles = bytesOfSeenFiles = 0;
        bytesTotal = files == 0 ? 0 : -1;
        clock.Restart();
    }

    /// <summary>
    /// Takes the state of the file now transferring: its bytes on disk, its length or -1, and the bytes that were
    /// already on disk from an earlier attempt when this one began (they do not count towards the speed).
    /// </summary>
    public void Update(long currentReceived, long currentTotal, long currentResumed)
    {
        resumedOfCurrentFile = currentResumed;
        bytesDone = bytesOfFinishedFiles + currentReceived;
        long seen = bytesOfSeenFiles + Math.Max(currentTotal, 0);
        int seenFiles = filesSeen + (currentTotal >= 0 ? 1 : 0);
        int remaining = filesTotal - filesDone - filesSkipped - (currentTotal >= 0 ? 1 : 0);
        bytesTotal = seenFiles == 0 ? -1 : bytesOfFinishedFiles + Math.Max(currentTotal, 0) + (long)(remaining * ((double)seen / seenFiles));
    }

    public void FileEnded(bool done, long fileBytes)
    {
        if (done) filesDone++;
        else filesSkipped++;
        if (fileBytes >= 0)
        {
            filesSeen++;
            bytesOfSeenFiles += fileBytes;
            if (done) bytesOfFinishedFiles += fileBytes;
        }
        resumedOfFinishedFiles += resumedOfCurrentFile;
        resumedOfCurrentFile = 0;
        bytesDone = bytesOfFinishedFiles;
    }

    public double seconds => clock.Elapsed.TotalSeconds;

    /// <summary>Bytes per second fetched in this run (a resumed part that was already on disk does not count).</summary>
    public double bytesPerSecond => seconds > 0.2 ? Math.Max(0, bytesDone - resumedOfFinishedFiles - resumedOfCurrentFile) / seconds : 0;

    /// <summary>Seconds left at the mean speed, or -1 while it cannot be told.</summary>
    public double secondsLeft => bytesTotal < 0 || bytesPerSecond <= 0 ? -1 : Math.Max(0, bytesTotal - bytesDone) / bytesPerSecond;

    public float fraction => bytesTotal > 0 ? Math.Clamp((float)bytesDone / bytesTotal, 0f, 1f) : filesTotal > 0 ? (float)(filesDone + filesSkipped) / filesTotal : 1f;

    /// <summary>One line for the screen: "12.5 of 40.0 MB · file 1 of 2 · 3.1 MB/s · 9 s left".</summary>
    public string Line()
    {
        var bytes = bytesTotal >= 0 ? $"{Megabytes(bytesDone)} of {Megabytes(bytesTotal)} MB" : $"{Megabytes(bytesDone)} MB";
        int current = Math.Min(filesTotal, filesDone + filesSkipped + 1);
        var line = $"{bytes} · file {current} of {filesTotal}";
        if (bytesPerSecond > 0) line += $" · {Megabytes((long)bytesPerSecond)} MB/s";
        if (secondsLeft >= 0) line += $" · {TimeLeft(secondsLeft)} left";
        return line;
    }

    static string Megabytes(long bytes) => (bytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture);

    static string TimeLeft(double seconds) => seconds < 60 ? $"{Math.Ceiling(seconds):0} s" : $"{Math.Floor(seconds / 60):0} min {Math.Ceiling(seconds % 60):0} s";
}
