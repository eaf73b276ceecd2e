namespace Twinrise.Game.Tutorial;

/// <summary>Who speaks a guided message: a bar's mentor, the boss, or nobody.</summary>
public enum TutorialMentor
{
    None = 0,
    Left = 1,
    Right = 2,
    Cursatron = 3,
}
