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
        // "--leaderboard-scaling" compares one ranking request on a small and a large database, in interleaved rounds.
        if (args.Length > 0 && args[0] == "--leaderboard-scaling")
        {
            Server.LeaderboardScaling.RunAsync(args[1..]).GetAwaiter().GetResult();
            return;
        }
        // "--level-open" times opening a story level, cold and warm.
        if (args.Length > 0 && args[0] == "--level-open")
        {
            Match.LevelOpenTiming.Run(args[1..]);
            return;
        }
        // "--verify-phases" times the steps of verifying a replay, then the whole verification on the workers.
        if (args.Length > 0 && args[0] == "--verify-phases")
        {
            Server.ReplayVerificationPhases.Run(args[1..]);
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
