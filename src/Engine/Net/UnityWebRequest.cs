using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP request sent on a worker thread whose results and completion handlers are delivered on the frame loop
/// (in the coroutine phase of a later frame), so scripts never see a request change state in the middle of a frame.
/// </summary>
public sealed class UnityWebRequest : IDisposable
{
    public enum Result
    {
        InProgress = 0,
        Success = 1,
        ConnectionError = 2,
        ProtocolError = 3,
        DataProcessingError = 4,
    }

    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";
    public const string kHttpVerbHEAD = "HEAD";

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource cancellation = new();
    long receivedBytes;
    long expectedBytes = -1;
    bool sent;
    bool aborted;

    public UnityWebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null, UploadHandlerRaw? uploadHandler = null)
    {
        this.url = url;
        this.method = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public string url;
    public string method;
    public DownloadHandler? downloadHandler;
    public UploadHandlerRaw? uploadHandler;

    /// <summary>Seconds a request waits by default for its server to move on.</summary>
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>
    /// Seconds without progress (no connection, no headers, no body bytes) before the request is given up; a slow
    /// download that keeps receiving goes on. 0 waits without limit.
    /// </summary>
    public int timeout = DefaultTimeoutSeconds;

    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    public bool isDone { get; private set; }
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref receivedBytes);

    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref receivedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    public static UnityWebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    public static UnityWebRequest Delete(string url) => new(url, kHttpVerbDELETE, new DownloadHandlerBuffer());

    public static UnityWebRequest Head(string url) => new(url, kHttpVerbHEAD, new DownloadHandlerBuffer());

    public static UnityWebRequest Post(string url, string postData, string contentType) => WithBody(url, kHttpVerbPOST, postData, contentType);

    public static UnityWebRequest Put(string url, string bodyData, string contentType = "application/json") => WithBody(url, kHttpVerbPUT, bodyData, contentType);

    static UnityWebRequest WithBody(string url, string method, string body, string contentType) =>
        new(url, method, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(body)) { contentType = contentType });

    public static string EscapeURL(string text) => Uri.EscapeDataString(text);

    public void SetRequestHeader(string name, string value) => requestHeaders[name] = value;

    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request; its result arrives on the frame loop of the running host.</summary>
    public UnityWebRequestAsyncOperation SendWebRequest()
    {
        if (sent) throw new InvalidOperationException("a web request can be sent only once");
        sent = true;
        var operation = new UnityWebRequestAsyncOperation(this);
        var dispatcher = EngineContext.Current.dispatcher;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or FormatException or ArgumentException)
        {
            dispatcher.Post(() => Finish(operation, new Outcome(Result.ConnectionError, 0, $"Invalid request: {e.Message}", new())));
            return operation;
        }
        RestartTimeout();
        _ = Task.Run(async () =>
        {
            var outcome = await Transfer(message);
            dispatcher.Post(() => Finish(operation, outcome));
        });
        return operation;
    }

    /// <summary>Stops the request; it then completes with a connection error.</summary>
    public void Abort()
    {
        aborted = true;
        cancellation.Cancel();
    }

    void RestartTimeout()
    {
        if (timeout > 0) cancellation.CancelAfter(TimeSpan.FromSeconds(timeout));
    }

    HttpRequestMessage BuildMessage()
    {
        var address = new Uri(url, UriKind.Absolute);
        // Only web addresses are sent: on Unix "/a/path" reads as a file address, which no request should open.
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"'{url}' is not an http or https address");
        var message = new HttpRequestMessage(new HttpMethod(method), address);
        if (uploadHandler is not null)
        {
            message.Content = new ByteArrayContent(uploadHandler.data);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadHandler.contentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    readonly record struct Outcome(Result result, long responseCode, string? error, Dictionary<string, string> headers);

    async Task<Outcome> Transfer(HttpRequestMessage message)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        long code = 0;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation.Token);
            code = (long)response.StatusCode;
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers)) headers[name] = string.Join(", ", values);
            var length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref expectedBytes, length ?? -1);
            if (downloadHandler is null) return new Outcome(ResultOf(response), code, ErrorOf(response), headers);
            if (!response.IsSuccessStatusCode)
            {
                // The body of a refusal usually says why; it is kept in memory (never in a download's file) up to a bound.
                downloadHandler.KeepErrorBody(await ReadErrorBody(response));
                return new Outcome(Result.ProtocolError, code, ErrorOf(response), headers);
            }
            var maxBytes = downloadHandler.maxBytes;
            if (length > maxBytes) throw new BodyTooLargeException(maxBytes);
            RestartTimeout();

            await using var body = await response.Content.ReadAsStreamAsync(cancellation.Token);
            await downloadHandler.ReceiveAsync(body, n =>
            {
                if (Interlocked.Add(ref receivedBytes, n) > maxBytes) throw new BodyTooLargeException(maxBytes);
                RestartTimeout();
            }, cancellation.Token);
            var received = Interlocked.Read(ref receivedBytes);
            if (length is { } expected && received != expected)
                return Fail(new Outcome(Result.ConnectionError, code, $"Connection closed after {received} of {expected} bytes", headers));
            downloadHandler.Commit();
            return new Outcome(Result.Success, code, null, headers);
        }
        catch (OperationCanceledException)
        {
            return Fail(new Outcome(Result.ConnectionError, code, aborted ? "Request aborted" : "Request timeout", headers));
        }
        catch (HttpRequestException e)
        {
            return Fail(new Outcome(Result.ConnectionError, code, e.Message, headers));
        }
        catch (HttpIOException e)
        {
            return Fail(new Outcome(Result.ConnectionError, code, e.Message, headers));
        }
        catch (IOException e)
        {
            // Before a response it is the network; after it, storing the body failed (a full disk, for example).
            return Fail(new Outcome(code == 0 ? Result.ConnectionError : Result.DataProcessingError, code, e.Message, headers));
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(new Outcome(Result.DataProcessingError, code, e.Message, headers));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else (a body that does not decompress, an address the handler refuses, a cap passed) still
            // ends the request: a request that never completes would leave its caller waiting for ever.
            var before = code == 0 && e is not BodyTooLargeException;
            return Fail(new Outcome(before ? Result.ConnectionError : Result.DataProcessingError, code, e.Message, headers));
        }
        finally
        {
            message.Dispose();
        }
    }

    /// <summary>Longest part of an error response's body that is kept (bytes); the rest is not read.</summary>
    public const int MaxErrorBodyBytes = 64 << 10;

    async Task<byte[]> ReadErrorBody(HttpResponseMessage response)
    {
        RestartTimeout();
        await using var body = await response.Content.ReadAsStreamAsync(cancellation.Token);
        var kept = new byte[MaxErrorBodyBytes];
        var length = 0;
        int read;
        while (length < kept.Length && (read = await body.ReadAsync(kept.AsMemory(length), cancellation.Token)) > 0)
        {
            length += read;
            Interlocked.Add(ref receivedBytes, read);
            RestartTimeout();
        }
        return kept[..length];
    }

    /// <summary>A body longer than its handler's <see cref="DownloadHandler.maxBytes"/>.</summary>
    sealed class BodyTooLargeException(long maxBytes) : Exception($"The response body is larger than the {maxBytes} bytes allowed");

    Outcome Fail(Outcome outcome)
    {
        downloadHandler?.Discard();
        return outcome;
    }

    static Result ResultOf(HttpResponseMessage response) => response.IsSuccessStatusCode ? Result.Success : Result.ProtocolError;

    static string? ErrorOf(HttpResponseMessage response) =>
        response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";

    void Finish(UnityWebRequestAsyncOperation operation, Outcome outcome)
    {
        result = outcome.result;
        responseCode = outcome.responseCode;
        error = outcome.error;
        responseHeaders = outcome.headers;
        isDone = true;
        if (downloadHandler is not null)
        {
            downloadHandler.isDone = true;
            downloadHandler.error ??= outcome.error;
        }
        operation.Complete();
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose()
    {
        if (sent && !isDone) Abort();
    }
}
