namespace Twinrise.Bench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        // "--load" runs the backend load generator instead of the BenchmarkDotNet suites.
        if (args.Length > 0 && args[0] == "--load")
        {
            Server.ServerLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
