/*
 * Passes the arguments and console streams to DesktopApp.Run and returns its exit code.
 */
using Trainer.Desktop;

return DesktopApp.Run(args, Console.Out, Console.Error);
