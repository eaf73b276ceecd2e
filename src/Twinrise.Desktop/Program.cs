using Twinrise.Desktop.Commands;

return TwinriseCommandLine.Run(args, new DesktopLauncher(), Console.Out, Console.Error);
