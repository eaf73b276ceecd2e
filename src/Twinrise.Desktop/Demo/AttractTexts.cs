namespace Twinrise.Desktop.Demo;

/// <summary>The attract scene's texts in the chosen language, with the tagline repeated in a second one.</summary>
internal sealed record AttractTexts(string Tagline, string SecondTagline, string Play, string Level, string Best, string ControlsBars, string ControlsKeys, string Version)
{
    private static readonly Dictionary<string, (string Tagline, string Play, string Level)> ByLanguage = new(StringComparer.Ordinal)
    {
        ["English"] = ("Keep the ball climbing!", "PLAY", "World 1 · Level 3"),
        ["Italian"] = ("Fai salire la palla!", "GIOCA", "Mondo 1 · Livello 3"),
        ["Russian"] = ("Не дай мячу упасть!", "ИГРАТЬ", "Мир 1 · Уровень 3"),
        ["Spanish"] = ("¡Haz subir la pelota!", "JUGAR", "Mundo 1 · Nivel 3"),
        ["German"] = ("Lass den Ball steigen!", "SPIELEN", "Welt 1 · Level 3"),
        ["French"] = ("Fais grimper la balle !", "JOUER", "Monde 1 · Niveau 3"),
    };

    public static AttractTexts For(string? language, string version)
    {
        var name = language is not null && ByLanguage.ContainsKey(language) ? language : "English";
        var (tagline, play, level) = ByLanguage[name];
        // The second line shows the other alphabet: Russian under a Latin language, English under Russian.
        var second = ByLanguage[name == "Russian" ? "English" : "Russian"].Tagline;
        return new AttractTexts(tagline, second, play, level, "1 240 m",
            "Mouse or touch: drag a bar · W/S left bar · ↑/↓ right bar",
            "Space/Enter: tap · Esc/P: pause · F11: full screen",
            version);
    }
}
