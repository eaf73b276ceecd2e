namespace Twinrise.Game.Data;

/// <summary>What a skin dresses.</summary>
public enum SkinObject { Bar = 0, Ball = 1 }
