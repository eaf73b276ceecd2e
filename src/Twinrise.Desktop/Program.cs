/*
 * Marks startup first, then returns the command line's exit code.
 */
using Twinrise.Desktop.Commands;
using Twinrise.Desktop.Hosting;

StartupClock.Mark("main");

return TwinriseCommandLine.Run(args, new DesktopLauncher(), Console.Out, Console.Error);
