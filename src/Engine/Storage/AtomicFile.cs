using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the target
/// (named for this process and this write, so writers never share one), are flushed to disk, and the temporary
/// file is renamed over the target; on Linux the folder is flushed too, so the rename itself survives a power
/// cut. A failed write throws and leaves the previous file as it was (the temporary file is removed).
/// </summary>
public static partial class AtomicFile
{
    public const string temporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        var temporaryPath = $"{fullPath}.{Environment.ProcessId}-{Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 6)}{temporarySuffix}";
        try
        {
            using (var stream = new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporaryPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporaryPath);
            throw;
        }
        SyncFolder(folder);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Removes temporary files a killed writer left beside <paramref name="path"/>. Only for a caller holding the
    /// file's <see cref="FileLock"/>, since every cooperating writer writes while holding it.
    /// </summary>
    public static void DeleteLeftoverTemporaryFiles(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)!;
        if (!Directory.Exists(folder)) return;
        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(fullPath) + ".*-*" + temporarySuffix))
            TryDelete(leftover);
    }

    /// <summary>
    /// Flushes a folder's entries (a rename into it) to disk: true when done; false, quietly, where the platform or
    /// the file system does not allow it.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var descriptor = Open(folder, readOnly | closeOnExec);
            if (descriptor < 0) return false;
            var synced = Fsync(descriptor) == 0;
            Close(descriptor);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    const int readOnly = 0;
    const int closeOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is removed by a later writer holding the lock.
        }
    }
}
