namespace Twinrise.Game.Match;

/// <summary>A finished match as the controller hands it on: the controller's statistics, the score and the stars.</summary>
public sealed record MatchResult(ModalityManager Match, int Score, int Stars, Action OnSubmitted);
