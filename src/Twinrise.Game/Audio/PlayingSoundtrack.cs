using Twinrise.Engine.Audio;

namespace Twinrise.Game.Audio;

/// <summary>
/// A soundtrack now playing with the altitudes between which it fades: its main source and, for a soundtrack
/// with a looped part, the loop source.
/// </summary>
public readonly record struct PlayingSoundtrack(float firstFade, float secondFade, List<AudioSource> audioSources);
