namespace Twinrise.Game.Data;

/// <summary>A language chosen for this run only (the command line's --language), registered as a world service.</summary>
public sealed record LanguageChoice(Language Language);
