namespace Twinrise.Game.Data;

/// <summary>The languages of the text table, in the order the option arrows cycle through them.</summary>
public enum Language
{
    English = 0,
    Italian = 1,
    Russian = 2,
    Spanish = 3,
    German = 4,
    French = 5,
}
