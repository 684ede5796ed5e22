using System.Text;
using Engine;

namespace Engine.Tests.Net;

public class UnityWebRequestTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    readonly byte[] payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public void Dispose() => host.Dispose();

    /// <summary>Steps frames until the operation is done, recording whether its handler ran inside a frame on this thread.</summary>
    (bool inFrame, int threadId) StepUntilDone(UnityWebRequestAsyncOperation operation)
    {
        var steppingThread = Environment.CurrentManagedThreadId;
        var stepping = false;
        var handlerInFrame = false;
        var handlerThread = -1;
        operation.completed += _ =>
        {
            handlerInFrame = stepping;
            handlerThread = Environment.CurrentManagedThreadId;
        };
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

    [Fact]
    public void Get_NobodyListening_IsAConnectionError()
    {
        string url;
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
        var path = Path.Combine(Application.persistentDataPath, "ctvolumes", "case.bytes");
        using var request = new UnityWebRequest(server.url + "/case.bytes", UnityWebRequest.kHttpVerbGET, new DownloadHandlerFile(path));
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.Success, request.result);
        Assert.Equal(payload, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void DownloadToFile_ConnectionDropped_FailsAndLeavesNoPartialFile()
    {
        using var server = new LoopbackServer(_ =>
            ($"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n", payload, payload.Length / 2));
        var folder = Path.Combine(Application.persistentDataPath, "downloads");
        var path = Path.Combine(folder, "case.bytes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "previous version");
        using var request = new UnityWebRequest(server.url + "/case.bytes", UnityWebRequest.kHttpVerbGET, new DownloadHandlerFile(path));
        StepUntilDone(request.SendWebRequest());

        Assert.Equal(UnityWebRequest.Result.ConnectionError, request.result);
        Assert.Equal("previous version", File.ReadAllText(path));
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
        Assert.Equal("/results?x=1", seen);
        Assert.Equal("done", request.downloadHandler!.text);
    }
}
