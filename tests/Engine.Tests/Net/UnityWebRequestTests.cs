/*
 * Runs web requests against a loopback server and checks the result, the error text and what is
 * left of the body in memory or on disk. A server callback returns a head, a body and the number
 * of body bytes to send, so a test can promise one length and deliver less. The tests that send a
 * request pass its operation to StepUntilDone, which steps the headless host until the operation
 * is done. xUnit builds a new instance for each test case, so each has its own host, disposed
 * afterwards.
 */
using Engine.Tests.Serialization;
using System.Text;
using CsCheck;
using Engine;

namespace Engine.Tests.Net;

public class UnityWebRequestTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    /// <summary>
    /// The cast wraps at 256: index 36 gives 252 and index 37 gives 259 - 256 = 3. As 7 is odd, the
    /// values repeat after 256 bytes and no sooner, so a lost or shifted piece shows unless its
    /// size is a multiple of 256. The length of 200,000 is over the caps of 100,000 and 1000 set
    /// below, yet well under the default ones.
    /// </summary>
    readonly byte[] payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public void Dispose() => host.Dispose();

    /// <summary>Steps frames until the operation is done, recording whether its handler ran inside a frame on this thread.</summary>
    (bool inFrame, int threadId) StepUntilDone(UnityWebRequestAsyncOperation operation)
    {
        var steppingThread = Environment.CurrentManagedThreadId;
        var stepping = false;
        var handlerInFrame = false;
        // No managed thread has the id -1, so the thread comparison below also fails when the
        // handler never ran.
        var handlerThread = -1;
        // Callers have already sent the request, so the handler is attached to an operation under
        // way. The flag it copies is true only while Step is on the stack.
        operation.completed += _ =>
        {
            handlerInFrame = stepping;
            handlerThread = Environment.CurrentManagedThreadId;
        };
        // The limit turns a request that hangs into a failed assertion instead of a test run that
        // never ends. The short sleep between frames leaves time for the network work.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            stepping = true;
            host.Step();
            stepping = false;
            Thread.Sleep(2);
        }
        Assert.True(operation.isDone, "the request did not finish in time");
        Assert.Equal(steppingThread, handlerThread);
        return (handlerInFrame, handlerThread);
    }

    [Fact]
    public void Get_CompletesOnTheFrameLoopWithTheBody()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Ok(Encoding.UTF8.GetBytes("{\"ok\":true}")));
        using var request = UnityWebRequest.Get(server.url + "/data");
        var operation = request.SendWebRequest();
        // The server may have answered by now, but without a stepped frame the request must not
        // count as done.
        Assert.False(request.isDone);

        var (inFrame, _) = StepUntilDone(operation);

        Assert.True(inFrame);
        Assert.Equal(UnityWebRequest.Result.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"ok\":true}", request.downloadHandler!.text);
    }

    [Fact]
    public void Get_NotFound_IsAProtocolError()
    {
        using var server = new LoopbackServer(_ => ("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", Array.Empty<byte>(), 0));
        using var request = UnityWebRequest.Get(server.url + "/missing");
        StepUntilDone(request.SendWebRequest());
        Assert.Equal(UnityWebRequest.Result.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Contains("404", request.error);
    }

    /// <summary>
    /// The sizes sit around the bound: well below it, exactly on it, one byte over and three times
    /// as large. At one byte over, the expected slice drops just the last byte; at 40 bytes it is
    /// the whole body.
    /// </summary>
    [Theory]
    [InlineData(400, 40)]
    [InlineData(401, UnityWebRequest.MaxErrorBodyBytes)]
    [InlineData(500, UnityWebRequest.MaxErrorBodyBytes + 1)]
    [InlineData(503, 3 * UnityWebRequest.MaxErrorBodyBytes)]
    public void ErrorResponse_KeepsTheStartOfItsBodyInMemory_UpToTheBound(int status, int bodyBytes)
    {
        // The letters run from a to z and start again at index 26, so the kept part can be
        // compared byte by byte as the start of the body.
        var body = Enumerable.Range(0, bodyBytes).Select(i => (byte)('a' + i % 26)).ToArray();
        using var server = new LoopbackServer(_ => ($"HTTP/1.1 {status} Refused\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body, body.Length));
        using var request = UnityWebRequest.Get(server.url + "/refused");
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body[..System.Math.Min(bodyBytes, UnityWebRequest.MaxErrorBodyBytes)], request.downloadHandler!.data);
    }

    [Fact]
    public void Get_NobodyListening_IsAConnectionError()
    {
        string url;
        // The server is started only to obtain a real port. It is disposed before the request is
        // made, so the connection finds no listener there.
        using (var server = new LoopbackServer(_ => LoopbackServer.Ok(Array.Empty<byte>()))) url = server.url;
        using var request = UnityWebRequest.Get(url + "/");
        StepUntilDone(request.SendWebRequest());
        Assert.Equal(UnityWebRequest.Result.ConnectionError, request.result);
        Assert.NotNull(request.error);
    }

    [Fact]
    public void DownloadToFile_WholeBody_MovesTheFileIntoPlace()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Ok(payload));
        // Unlike the failing downloads below, this test does not create the target folder before
        // the request.
        var path = Path.Combine(Application.persistentDataPath, "ctvolumes", "case.bytes");
        using var request = new UnityWebRequest(server.url + "/case.bytes", UnityWebRequest.kHttpVerbGET, new DownloadHandlerFile(path));
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.Success, request.result);
        Assert.Equal(payload, File.ReadAllBytes(path));
        // The finished file must be the folder's sole entry, so a temporary file left beside it
        // fails the test.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>A download that fails, by a refusal or a dropped connection, leaves the file it would replace as it was and no partial file.</summary>
    [Theory]
    [InlineData("refused", UnityWebRequest.Result.ProtocolError)]
    [InlineData("dropped", UnityWebRequest.Result.ConnectionError)]
    public void DownloadToFile_Fails_LeavesTheFileAloneAndNoPartialFile(string failure, UnityWebRequest.Result expected)
    {
        var page = Encoding.UTF8.GetBytes("{\"error\":\"not here\"}");
        // The refused case delivers its whole error page, which must not end up in the file. The
        // dropped case promises 200,000 bytes and sends 100,000, so the failure comes after a good
        // status and half the body.
        using var server = new LoopbackServer(_ => failure == "refused"
            ? ($"HTTP/1.1 404 Not Found\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n", page, page.Length)
            : ($"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n", payload, payload.Length / 2));
        var folder = Path.Combine(Application.persistentDataPath, failure);
        var path = Path.Combine(folder, "case.bytes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "previous version");
        using var request = new UnityWebRequest(server.url + "/case.bytes", UnityWebRequest.kHttpVerbGET, new DownloadHandlerFile(path));
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(expected, request.result);
        Assert.Equal("previous version", File.ReadAllText(path));
        // The old content alone would not show a leftover partial file, so the folder listing is
        // compared as well.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void Post_SendsBodyAndContentType()
    {
        string? seen = null;
        using var server = new LoopbackServer(path =>
        {
            seen = path;
            return LoopbackServer.Ok(Encoding.UTF8.GetBytes("done"));
        });
        using var request = UnityWebRequest.Post(server.url + "/results?x=1", "{\"score\":3}", "application/json");
        StepUntilDone(request.SendWebRequest());
        Assert.Equal(UnityWebRequest.Result.Success, request.result);
        // The callback receives the request target with its query string, not just the path.
        Assert.Equal("/results?x=1", seen);
        Assert.Equal("done", request.downloadHandler!.text);
    }

    /// <summary>
    /// The rows cover other schemes, addresses without a scheme and a scheme without a host. On
    /// Unix, .NET can read a path with a leading slash as an absolute file URI, so checking that an
    /// address is absolute does not replace checking its scheme.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/case.bytes")]
    [InlineData("relative/case.bytes")]
    [InlineData("/absolute/case.bytes")]
    [InlineData("")]
    [InlineData("http://")]
    public void Get_AnAddressThatIsNoWebAddress_EndsWithAnInvalidRequestError(string url)
    {
        using var request = UnityWebRequest.Get(url);
        // A bad address is reported through the operation like a network failure. Neither Get nor
        // SendWebRequest may throw for it, or the test would end here.
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.ConnectionError, request.result);
        Assert.StartsWith("Invalid request", request.error);
    }

    [Fact]
    public void Get_ABodyThatIsNoGzipThoughItSaysSo_EndsWithADataProcessingError()
    {
        // The status and the length are both right, so decoding is the one step that can fail.
        // That separates this result from a protocol or connection error.
        var garbage = Encoding.ASCII.GetBytes("this is not gzip at all, though the header says so");
        using var server = new LoopbackServer(_ =>
            ($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {garbage.Length}\r\nConnection: close\r\n\r\n", garbage, garbage.Length));
        using var request = UnityWebRequest.Get(server.url + "/data");
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.DataProcessingError, request.result);
        Assert.NotNull(request.error);
        Assert.Empty(request.downloadHandler!.data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Get_ABodyOverTheHandlersCap_EndsWithADataProcessingErrorAndKeepsNothing(bool withLength)
    {
        // With a length, the excess is known from the head. Without one, the body ends when the
        // connection closes, so the excess shows only while reading. Both ways must end alike.
        var head = withLength ? $"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
        using var server = new LoopbackServer(_ => (head, payload, payload.Length));
        using var request = UnityWebRequest.Get(server.url + "/data");
        request.downloadHandler!.maxBytes = 100_000;
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.DataProcessingError, request.result);
        // The message must contain the cap in plain digits, without group separators.
        Assert.Contains("100000", request.error);
        Assert.Empty(request.downloadHandler.data);
    }

    [Fact]
    public void DownloadToFile_ABodyOverTheCap_FailsAndLeavesThePreviousFile()
    {
        // No length is declared, so the download is under way before it passes its cap of 1000
        // bytes. The existing file must survive that too.
        using var server = new LoopbackServer(_ => ("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", payload, payload.Length));
        var folder = Path.Combine(Application.persistentDataPath, "capped");
        var path = Path.Combine(folder, "case.bytes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "previous version");
        using var request = new UnityWebRequest(server.url + "/case.bytes", UnityWebRequest.kHttpVerbGET, new DownloadHandlerFile(path) { maxBytes = 1000 });
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.DataProcessingError, request.result);
        Assert.Equal("previous version", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void NewRequests_HaveAFiniteTimeoutAndBodyCaps()
    {
        using var request = UnityWebRequest.Get("http://127.0.0.1/");
        Assert.Equal(30, request.timeout);
        // The shifts give mebibytes: 16 << 20 is 16,777,216 bytes for a body in memory, and 256 <<
        // 20 is 268,435,456 for a file.
        Assert.Equal(16L << 20, request.downloadHandler!.maxBytes);
        Assert.Equal(256L << 20, new DownloadHandlerFile(Path.Combine(Application.persistentDataPath, "x")).maxBytes);
    }

    [Fact]
    public void Get_AServerThatNeverAnswers_EndsWithATimeoutError()
    {
        // Port 0 lets the system pick a free port. The listener never accepts, but the system
        // completes the handshake from its backlog, so the client connects and then waits for a
        // reply that does not come.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var request = UnityWebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/silent");
            // The default of 30 seconds would outlast the 20 that StepUntilDone allows, so the
            // timeout is shortened.
            request.timeout = 1;
            StepUntilDone(request.SendWebRequest());

            Assert.Equal(UnityWebRequest.Result.ConnectionError, request.result);
            Assert.Equal("Request timeout", request.error);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Builds a reply from a status line, up to four header lines that may contradict each other,
    /// and up to 300 body bytes. The count to send is clamped to the body: 250 drawn with a
    /// 100-byte body sends 100. With no header drawn, the join leaves a blank line after the status
    /// line, so the head ends there and the Connection line falls into the body.
    /// </summary>
    static readonly Gen<(string head, byte[] body, int bytesToSend)> Replies =
        Gen.Select(
            Gen.OneOf<string>("HTTP/1.1 200 OK", "HTTP/1.1 404 Not Found", "HTTP/1.1 500 Oops", "HTTP/1.1 204 No Content", "HTTP/1.1 301 Moved",
                "HTTP/1.1 999 What", "HTTP/1.0 200 OK", "HTTP/9 200", "garbage", ""),
            Gen.OneOf<string>("Content-Length: 10", "Content-Length: 0", "Content-Length: 99999999", "Content-Length: -1", "Content-Length: x",
                "Content-Encoding: gzip", "Content-Encoding: deflate", "Content-Encoding: br", "Transfer-Encoding: chunked",
                "Location: ftp://127.0.0.1/", "Location: /again", "Content-Type: text/plain", "X: \u0001").Array[0, 4],
            Gen.Byte.Array[0, 300],
            Gen.Int[0, 300])
        .Select(r => ($"{r.Item1}\r\n{string.Join("\r\n", r.Item2)}\r\nConnection: close\r\n\r\n", r.Item3, System.Math.Min(r.Item4, r.Item3.Length)));

    /// <summary>
    /// No particular result is expected, as many replies are malformed; the request just has to
    /// end, with an error exactly when it did not succeed. The samples run on one thread because
    /// they share the host, and StepUntilDone expects the handler on the thread that steps. The
    /// fixed seed makes a failing reply come up again.
    /// </summary>
    [Fact]
    public void Get_AnyReply_EndsTheRequestWithAResult() =>
        Replies.SampleFixed(reply =>
        {
            using var server = new LoopbackServer(_ => reply);
            using var request = UnityWebRequest.Get(server.url + "/fuzz");
            request.timeout = 2;
            StepUntilDone(request.SendWebRequest());
            Assert.NotEqual(UnityWebRequest.Result.InProgress, request.result);
            Assert.Equal(request.result == UnityWebRequest.Result.Success, request.error == null);
        }, seed: Engine.Tests.Serialization.Mutations.Seed, iter: 60, threads: 1,
            print: r => r.head.ReplaceLineEndings("|") + $" + {r.bytesToSend} bytes");
}
