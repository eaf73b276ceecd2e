using System.CommandLine;

namespace Twinrise.Desktop.Commands;

/// <summary>
/// One subcommand of <c>twinrise</c> (for example <c>play</c>, <c>sim</c>, <c>levels</c>), each in its own file and
/// listed in <see cref="TwinriseCommandLine.Subcommands"/>. Commands that open the window add
/// <see cref="WindowOptions"/> and <see cref="GameOptions"/> and hand their game to <see cref="IGameLauncher"/>.
/// </summary>
internal interface ISubcommand
{
    Command Build(IGameLauncher launcher);
}
