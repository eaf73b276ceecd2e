using Twinrise.ServerBaseline;

// Standalone: `dotnet run -c Release --project bench/Twinrise.ServerBaseline -- http://127.0.0.1:5090`, stopped by Ctrl+C.
await using var server = await BaselineServer.StartAsync(args.Length > 0 ? args[0] : "http://127.0.0.1:0");
Console.WriteLine("Baseline endpoint at " + server.BaseUrl);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
