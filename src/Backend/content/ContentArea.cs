using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Backend.Content;

/// <summary>
/// The content server: under "/content/", each content kind (a folder of the content folder) answers
/// "manifest?platform=NAME" with its "manifest.NAME.json", and every file of the folder is served as a static file
/// (Content-Length, ETag, Last-Modified, Range and conditional requests). The folder is plain files, so any web
/// server or CDN can serve it the same way.
/// </summary>
public static partial class ContentArea
{
    public const string RoutePrefix = "/content";

    public static string ManifestFileName(string platform) => $"manifest.{platform}.json";

    public static void MapContentArea(this WebApplication app, BackendSettings settings)
    {
        var root = Path.GetFullPath(settings.ContentFolder);
        Directory.CreateDirectory(root);
        app.MapGet(RoutePrefix + "/{kind}/manifest", (string kind, string? platform) => Manifest(root, kind, platform));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = RoutePrefix,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
    }

    static IResult Manifest(string root, string kind, string? platform)
    {
        if (string.IsNullOrEmpty(platform)) return Results.BadRequest("A manifest request names its platform: manifest?platform=desktop");
        if (!SimpleName().IsMatch(kind) || !SimpleName().IsMatch(platform)) return Results.NotFound();
        var path = Path.Combine(root, kind, ManifestFileName(platform));
        if (!File.Exists(path)) return Results.NotFound($"No content of kind \"{kind}\" for platform \"{platform}\".");
        return Results.File(path, "application/json", enableRangeProcessing: false);
    }

    /// <summary>Kinds and platforms are plain names, so neither can reach outside the content folder.</summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex SimpleName();
}
