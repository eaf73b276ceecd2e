namespace Twinrise.Engine.Rendering;

/// <summary>The sorting layers, drawn in this order; within a layer, by order in layer, then creation order.</summary>
public enum SortingLayer
{
    Background = 0,
    Obstacles = 1,
    Foreground = 2,
    Default = 3,
}
