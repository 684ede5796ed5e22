/*
 * Runs an admin command and exits with its code when the first argument is the admin verb, and
 * otherwise serves until asked to stop.
 */
using Backend;
using Backend.Admin;

if (args.Length > 0 && args[0] == AdminCommands.Verb)
{
    // Options follow the command's own words: "admin list-users --data x" splits into "list-users"
    // and "--data x".
    var commandArguments = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
    var options = args.Skip(1 + commandArguments.Length).ToArray();
    return AdminCommands.Run(commandArguments, BackendSettings.FromCommandLine(options), Console.In, Console.Out, Console.Error);
}

await using var server = await BackendServer.StartAsync(BackendSettings.FromCommandLine(args));
Console.WriteLine($"Backend listening on {server.BaseAddress} (content from {server.Settings.ContentFolder}, data in {server.Settings.DataFolder}, storage {server.Settings.Storage}); Ctrl+C stops it.");
await server.WaitForShutdownAsync();
return 0;
