/*
 * Tests the files a server hands out under "content/". Each test writes the files it needs through
 * the fixture and then fetches them over HTTP. They cover the manifest chosen by platform,
 * requests that must be refused, and partial downloads guarded by an ETag. The fixture is shared
 * by the class, so files written by one test are still there for the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests;

public sealed class ContentAreaTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Compared as exact text, so the server has to pass the file through unchanged: parsing and
    /// rewriting it could turn 2.0 into 2.
    /// </summary>
    const string Manifest = """{"data":{"version":2.0,"urls":["a.bytes"],"fileNames":["a.bytes"]}}""";

    [Fact]
    public async Task Manifest_ForAPlatform_IsThatPlatformsFile()
    {
        server.Write("ctvolumes/manifest.desktop.json", Encoding.UTF8.GetBytes(Manifest));
        // A second manifest with other content proves that the platform in the query picks the
        // file.
        server.Write("ctvolumes/manifest.android.json", "{}"u8.ToArray());

        using var response = await server.Client.GetAsync(server.Address("content/ctvolumes/manifest?platform=desktop"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Manifest, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Leaving out the platform is a bad request, while an unknown platform, an unknown folder or a
    /// path that climbs out of the folder is simply not found. The slashes are written as %2F so
    /// that the ".." parts reach the server instead of being folded away when the address is built.
    /// </summary>
    [Theory]
    [InlineData("content/ctvolumes/manifest", HttpStatusCode.BadRequest)]
    [InlineData("content/ctvolumes/manifest?platform=ios", HttpStatusCode.NotFound)]
    [InlineData("content/nothing/manifest?platform=desktop", HttpStatusCode.NotFound)]
    [InlineData("content/ctvolumes/manifest?platform=..%2F..%2Fetc", HttpStatusCode.NotFound)]
    [InlineData("content/..%2F..%2Fetc/passwd", HttpStatusCode.NotFound)]
    public async Task Request_WithoutAServedFile_IsRefused(string relative, HttpStatusCode expected)
    {
        // With the desktop manifest in place, the 404 for "ios" comes from the platform and not
        // from an empty folder.
        server.Write("ctvolumes/manifest.desktop.json", Encoding.UTF8.GetBytes(Manifest));
        using var response = await server.Client.GetAsync(server.Address(relative));
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task File_HasLengthAndETag_AndARangeGivesThePartAsked()
    {
        // The cast wraps at 256, so byte 600 holds 88. Neighbouring bytes differ, and a part that
        // starts one off fails the comparison.
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        server.Write("ctvolumes/case.bytes", bytes);

        using var whole = await server.Client.GetAsync(server.Address("content/ctvolumes/case.bytes"));
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, whole.Content.Headers.ContentLength);
        Assert.NotNull(whole.Headers.ETag);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());

        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address("content/ctvolumes/case.bytes"));
        // With no end given, the range runs to the last byte: 600 to 999, which is 400 bytes.
        request.Headers.Range = new RangeHeaderValue(600, null);
        // If-Range asks for the part only if the file still has this ETag. It is the tag just
        // received, so the answer must be 206.
        request.Headers.IfRange = new RangeConditionHeaderValue(whole.Headers.ETag!);
        using var part = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(400, part.Content.Headers.ContentLength);
        Assert.Equal(600, part.Content.Headers.ContentRange?.From);
        Assert.Equal(bytes[600..], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_WithAStaleETag_GivesTheWholeNewFile()
    {
        // The name has spaces and no extension, so this also checks that %20 is decoded and that a
        // file of no known type is served.
        server.Write("pathologies/cyst a variant", "new content"u8.ToArray());
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address("content/pathologies/cyst%20a%20variant"));
        request.Headers.Range = new RangeHeaderValue(4, null);
        // The tag does not match the file, so the range from byte 4 must be ignored and all of the
        // content sent with status 200. Otherwise a client would join the new end to an old
        // beginning. The inner quotes belong to the ETag syntax.
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("new content", await response.Content.ReadAsStringAsync());
    }
}
