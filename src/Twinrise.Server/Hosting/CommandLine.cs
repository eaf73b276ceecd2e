namespace Twinrise.Server.Hosting;

/// <summary>Options of the standalone server.</summary>
public sealed record CommandLine(string Urls, string Database, string? AssetsFolder, bool Verbose, string? Error)
{
    public const string Usage =
        "usage: Twinrise.Server [--urls http://127.0.0.1:5080] [--db <sqlite file | postgres connection string>] [--assets <assets folder>] [--verbose]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var urls = "http://127.0.0.1:5080";
        var database = "twinrise-server.db";
        string? assets = null;
        var verbose = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--verbose")
            {
                verbose = true;
                continue;
            }
            if (i + 1 >= args.Count || name is not ("--urls" or "--db" or "--assets"))
            {
                return new CommandLine(urls, database, assets, verbose, "unknown or incomplete option " + name);
            }
            var value = args[++i];
            switch (name)
            {
                case "--urls": urls = value; break;
                case "--db": database = value; break;
                default: assets = value; break;
            }
        }
        return new CommandLine(urls, database, assets, verbose, null);
    }
}
