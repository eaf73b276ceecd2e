namespace Twinrise.Game.Data;

/// <summary>Which of the two bars.</summary>
public enum BarType { Left = 0, Right = 1 }
