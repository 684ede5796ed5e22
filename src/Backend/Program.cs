using Backend;

await using var server = await BackendServer.StartAsync(BackendSettings.FromCommandLine(args));
Console.WriteLine($"Backend listening on {server.BaseAddress} (content from {server.Settings.ContentFolder}); Ctrl+C stops it.");
await server.WaitForShutdownAsync();
