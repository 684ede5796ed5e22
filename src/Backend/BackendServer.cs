/*
 * Builds, runs and stops one web server over a single tree storage. StartAsync is the way to an
 * instance: it checks the folders, registers services, builds the app, opens the storage, maps the
 * areas, starts listening and only then reads the bound address. The identity, database, staff and
 * invite-link parts share that storage and one token object. The server owns the storage and
 * closes it in DisposeAsync, while a direct caller of OpenStorage has to dispose what it gets.
 */
using System.Net;
using Backend.Content;
using Backend.Database;
using Backend.Identity;
using Backend.Lessons;
using Backend.Staff;
using Backend.Students;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// The embedded cloud: one Kestrel server whose areas (content, and later identity, database, live) each map their
/// own routes. Started in-process by the trainer or alone from the command line (Program.cs); both go through
/// <see cref="StartAsync"/>.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    readonly WebApplication app;

    BackendServer(WebApplication app, BackendSettings settings, Uri baseAddress, ITreeStorage storage)
    {
        this.app = app;
        Storage = storage;
        Settings = settings;
        BaseAddress = baseAddress;
    }

    public BackendSettings Settings { get; }

    public ITreeStorage Storage { get; }

    /// <summary>A web API key clients pass as <c>key</c> (the first configured, or the generated one).</summary>
    public string ApiKey { get; private init; } = "";

    public const string DatabaseFileName = "database.sqlite";

    /// <summary>
    /// The name is matched without regard to case, so "SQLite" works. The guarded PostgreSQL arm
    /// must stay above the unguarded one, which is reached only when the connection string is empty
    /// and turns that into a clear error.
    /// </summary>
    public static ITreeStorage OpenStorage(BackendSettings settings) => settings.Storage.ToLowerInvariant() switch
    {
        BackendSettings.SqliteStorage => new SqliteTreeStorage(Path.Combine(settings.DataFolder, DatabaseFileName)),
        BackendSettings.PostgresStorage when settings.PostgresConnection.Length > 0 => new PostgresTreeStorage(settings.PostgresConnection),
        BackendSettings.PostgresStorage => throw new InvalidOperationException("Storage \"postgresql\" needs a connection string (--postgres or Backend__PostgresConnection)."),
        _ => throw new InvalidOperationException($"Unknown storage \"{settings.Storage}\": use \"{BackendSettings.SqliteStorage}\" or \"{BackendSettings.PostgresStorage}\"."),
    };

    /// <summary>The address clients use, with the port actually bound (port 0 asks for any free one).</summary>
    public Uri BaseAddress { get; }

    public static async Task<BackendServer> StartAsync(BackendSettings settings, CancellationToken cancellation = default)
    {
        // Checked before anything is opened or created, so a refused configuration leaves no
        // database or key file behind.
        if (Inside(settings.DataFolder, settings.ContentFolder))
            throw new InvalidOperationException($"The data folder {settings.DataFolder} must not be inside the content folder {settings.ContentFolder}, which is served to anyone.");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        BackendLogging.Configure(builder.Logging, settings);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Parse(settings.Address), settings.Port));
        builder.Services.AddSingleton(settings);
        var clock = TimeProvider.System;
        var tokens = IdTokens.FromSettings(settings, clock);
        // Services have to be registered before Build, which closes the collection to changes.
        // Routes need the built app and follow it.
        builder.Services.AddLessonsArea(tokens);
        var app = builder.Build();
        app.MapContentArea(settings);
        app.MapLessonsArea();
        var storage = OpenStorage(settings);
        // A setting of "a, b," yields the keys a and b, and the first becomes ApiKey. With an
        // empty setting the list holds the one key kept in the data folder.
        var apiKeys = settings.ApiKeys.Length > 0
            ? settings.ApiKeys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : [SecretFile.ReadOrCreate(settings.DataFolder, "api-key", 24)];
        app.MapIdentityArea(settings, storage, tokens, apiKeys, clock);
        app.MapDatabaseArea(settings, storage, AccessRules.Load(settings.RulesFile, storage), tokens, new PushKeys(clock));
        app.MapStaffArea(settings, storage, tokens, clock);
        app.UseInviteLinks(storage, tokens, settings);
        await app.StartAsync(cancellation);
        // Read after the start because a configured port of 0 is replaced by a real one only when
        // the server binds.
        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new BackendServer(app, settings, new Uri(bound.TrimEnd('/') + "/"), storage) { ApiKey = apiKeys[0] };
    }

    static bool Inside(string folder, string parent)
    {
        // Both paths end in exactly one separator before the comparison, so "/srv/content-data" is
        // not taken to be inside "/srv/content", while the same folder given twice does count as
        // inside.
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(Path.GetFullPath(parent).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// Requests still running may use the storage, so the app stops and is disposed first.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Storage.Dispose();
    }
}
