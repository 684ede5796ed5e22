using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine;

namespace Trainer.Content;

/// <summary>
/// Fetches one file into place, streaming. The body goes into "name.partial" (its ETag beside it in
/// "name.partial.etag"), and only a whole body whose MD5 matches the expected digest (when one is given) is
/// renamed to the name, so the name never holds a half-written or damaged file. A connection that drops leaves the
/// partial file; the next attempt, in this run or after a restart, continues it with a Range request guarded by
/// If-Range, and starts over when the server's file changed. Failed attempts are retried after the given delays;
/// a full disk or an oversized file is not retried and leaves no partial file. Runs on a worker thread; the frame
/// loop reads <see cref="receivedBytes"/> and <see cref="totalBytes"/>.
/// </summary>
public sealed class FileTransfer(Uri address, string targetPath)
{
    public const string PartialExtension = ".partial";
    public const string ETagExtension = ".etag";

    /// <summary>Largest file accepted: above the largest case volume, below what fills a disk by mistake.</summary>
    public const long DefaultMaxBytes = 1L << 30;

    public readonly Uri address = address;
    public readonly string targetPath = Path.GetFullPath(targetPath);
    public string? expectedMd5;
    public long maxBytes = DefaultMaxBytes;
    public TimeSpan idleTimeout = TimeSpan.FromSeconds(30);
    public IReadOnlyList<TimeSpan> retryDelays = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1.5)];

    /// <summary>Opens the partial file for writing (appending or from the start); a test can put a size limit here.</summary>
    public Func<string, bool, Stream> openPartial = (path, append) =>
        new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);

    long received;
    long total = -1;
    long resumed;

    public string partialPath => targetPath + PartialExtension;
    string etagPath => partialPath + ETagExtension;
    string fileName => Path.GetFileName(targetPath);

    /// <summary>Bytes of the file on disk so far, counting a resumed part.</summary>
    public long receivedBytes => Interlocked.Read(ref received);

    /// <summary>Bytes that were on disk from an earlier attempt when the current attempt began.</summary>
    public long resumedBytes => Interlocked.Read(ref resumed);

    /// <summary>The file's length once the server has said it, else -1.</summary>
    public long totalBytes => Interlocked.Read(ref total);

    /// <summary>Attempts made so far (1 for a file fetched at the first go).</summary>
    public int attempts { get; private set; }

    /// <summary>Runs the attempts; the message says why the file was skipped (null when it is in place).</summary>
    public async Task<(FileTransferOutcome outcome, string? message)> RunAsync(HttpClient client, CancellationToken cancellation)
    {
        for (int attempt = 0; ; attempt++)
        {
            attempts = attempt + 1;
            var (outcome, reason) = await AttemptAsync(client, cancellation);
            if (outcome == FileTransferOutcome.Done) return (outcome, null);
            if (cancellation.IsCancellationRequested) return (FileTransferOutcome.Failed, $"\"{fileName}\": download cancelled.");
            if (outcome == FileTransferOutcome.Failed || attempt >= retryDelays.Count)
                return (FileTransferOutcome.Failed, attempts > 1 ? $"\"{fileName}\" skipped after {attempts} attempts: {reason}" : $"\"{fileName}\" skipped: {reason}");
            Debug.LogWarning($"Download of \"{fileName}\" failed ({reason}); trying again.");
            try { await Task.Delay(retryDelays[attempt], cancellation); }
            catch (OperationCanceledException) { return (FileTransferOutcome.Failed, $"\"{fileName}\": download cancelled."); }
        }
    }

    async Task<(FileTransferOutcome, string?)> AttemptAsync(HttpClient client, CancellationToken cancellation)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(targetPath)!);
            var (offset, etag) = ResumePoint();
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (offset > 0)
            {
                request.Headers.Range = new RangeHeaderValue(offset, null);
                request.Headers.IfRange = new RangeConditionHeaderValue(etag!);
            }
            idle.CancelAfter(idleTimeout);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            bool isResumed = offset > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == offset;
            if (!isResumed && !response.IsSuccessStatusCode)
            {
                DeletePartial();
                var status = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
                bool worthRetrying = (int)response.StatusCode >= 500 || response.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests;
                return (worthRetrying ? FileTransferOutcome.Retry : FileTransferOutcome.Failed, status);
            }
            if (!isResumed) offset = 0;
            long? length = isResumed ? response.Content.Headers.ContentRange!.Length : response.Content.Headers.ContentLength;
            if (length > maxBytes)
            {
                DeletePartial();
                return (FileTransferOutcome.Failed, $"it is {length} bytes, more than the {maxBytes} allowed");
            }
            Interlocked.Exchange(ref total, length ?? -1);
            Interlocked.Exchange(ref received, offset);
            Interlocked.Exchange(ref resumed, offset);
            if (!isResumed) WriteETag(response.Headers.ETag);

            // The digest is computed only when there is one to check.
            using var hash = expectedMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            if (isResumed && hash != null) await HashExisting(hash, cancellation);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            var written = await Store(body, hash, isResumed, idle);
            if (written is { } storeError) return storeError;
            var got = receivedBytes;
            if (length is { } expected && got != expected) return (FileTransferOutcome.Retry, $"the connection closed after {got} of {expected} bytes");
            if (got > maxBytes)
            {
                DeletePartial();
                return (FileTransferOutcome.Failed, $"it is more than the {maxBytes} bytes allowed");
            }
            var digest = hash != null ? Convert.ToBase64String(hash.GetHashAndReset()) : null;
            if (hash != null && digest != expectedMd5)
            {
                DeletePartial();
                return (FileTransferOutcome.Retry, $"its MD5 digest {digest} is not the expected {expectedMd5} (the file is damaged)");
            }
            File.Move(partialPath, targetPath, overwrite: true);
            TryDelete(etagPath);
            AtomicFile.SyncFolder(Path.GetDirectoryName(targetPath)!);
            return (FileTransferOutcome.Done, null);
        }
        catch (OperationCanceledException)
        {
            return (FileTransferOutcome.Retry, cancellation.IsCancellationRequested ? "cancelled" : $"the server sent nothing for {idleTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e) { return (FileTransferOutcome.Retry, e.Message); }
        catch (IOException e) { return (FileTransferOutcome.Retry, e.Message); }
        catch (UnauthorizedAccessException e)
        {
            DeletePartial();
            return (FileTransferOutcome.Failed, $"it cannot be stored in {Path.GetDirectoryName(targetPath)} ({e.Message})");
        }
    }

    /// <summary>
    /// Copies the body into the partial file. A failure to write (a full disk) ends the file for good and removes
    /// what was written; a failure to read (the network) keeps it for a resumed attempt.
    /// </summary>
    async Task<(FileTransferOutcome, string?)?> Store(Stream body, IncrementalHash? hash, bool append, CancellationTokenSource idle)
    {
        Stream file;
        try { file = openPartial(partialPath, append); }
        catch (IOException e)
        {
            // The partial file may be another trainer's download of the same file: it is left alone.
            return (FileTransferOutcome.Failed, $"it cannot be written to {partialPath} ({e.Message})");
        }
        var buffer = new byte[1 << 18];
        try
        {
            while (true)
            {
                idle.CancelAfter(idleTimeout);
                int read = await body.ReadAsync(buffer, idle.Token);
                if (read == 0) break;
                hash?.AppendData(buffer, 0, read);
                try { await file.WriteAsync(buffer.AsMemory(0, read), idle.Token); }
                catch (IOException e) { return StorageFailed(e); }
                if (Interlocked.Add(ref received, read) > maxBytes) break;
            }
            try
            {
                await file.FlushAsync(idle.Token);
                if (file is FileStream stream) stream.Flush(flushToDisk: true);
            }
            catch (IOException e) { return StorageFailed(e); }
        }
        finally
        {
            try { await file.DisposeAsync(); }
            catch (IOException) { /* the write failure already reported this stream */ }
        }
        return null;
    }

    (FileTransferOutcome, string?) StorageFailed(IOException e)
    {
        DeletePartial();
        return (FileTransferOutcome.Failed, $"it could not be stored in {Path.GetDirectoryName(targetPath)} ({e.Message}); free some disk space and try again");
    }

    (long offset, EntityTagHeaderValue? etag) ResumePoint()
    {
        if (!File.Exists(partialPath) || !File.Exists(etagPath)) return (0, null);
        var length = new FileInfo(partialPath).Length;
        return length > 0 && EntityTagHeaderValue.TryParse(File.ReadAllText(etagPath), out var etag) ? (length, etag) : (0, null);
    }

    void WriteETag(EntityTagHeaderValue? etag)
    {
        if (etag is null || etag.IsWeak) TryDelete(etagPath);
        else AtomicFile.WriteAllText(etagPath, etag.ToString());
    }

    async Task HashExisting(IncrementalHash hash, CancellationToken cancellation)
    {
        await using var existing = new FileStream(partialPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        int read;
        while ((read = await existing.ReadAsync(buffer, cancellation)) > 0) hash.AppendData(buffer, 0, read);
    }

    void DeletePartial()
    {
        TryDelete(partialPath);
        TryDelete(etagPath);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Could not remove {path}: {e.Message}"); }
    }
}
