using Engine;

// Usage:
//   SettingsWriter count <settings file> <times> <writer id>
//     loads the settings, raises "started_game_count" by one, sets "writer_<id>" and saves, <times> times over.
//   SettingsWriter rewrite <settings file>
//     saves "step" and a long "step_text" ending in the same number, one step after another, printing each saved
//     step, until it is stopped.
// Exit code 0 when every save worked and nothing was logged as an error.

var log = new DebugLog { errorEcho = Console.Error };
var failed = false;
log.logged += entry => failed |= entry.type is LogType.Error or LogType.Exception;
var path = args[1];
switch (args[0])
{
    case "count":
        var times = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 1; i <= times; i++)
        {
            var store = new SettingsStore(path, log);
            store.IncrementInt("started_game_count");
            store.SetInt("writer_" + args[3], i);
            failed |= !store.Save();
        }
        break;
    case "rewrite":
        var rewriting = new SettingsStore(path, log);
        for (var step = 1; !failed; step++)
        {
            rewriting.SetInt("step", step);
            rewriting.SetString("step_text", new string('x', 20_000) + step);
            failed |= !rewriting.Save();
            Console.Out.WriteLine(step);
            Console.Out.Flush();
        }
        break;
    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}
return failed ? 1 : 0;
