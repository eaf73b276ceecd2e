namespace Twinrise.Game.Data;

/// <summary>Designer information on chunks and endless sequences; the generator does not read it.</summary>
public enum DifficultyEnum { Easy = 0, EasyMedium = 1, Medium = 2, MediumHard = 3, Hard = 4, None = 5 }
