namespace Twinrise.Game.Data;

/// <summary>Drawing layers of background pieces, back to front, with the default layer last.</summary>
public enum SortingLayers { Background = 0, Obstacles = 1, Foreground = 2, Default = 3 }
