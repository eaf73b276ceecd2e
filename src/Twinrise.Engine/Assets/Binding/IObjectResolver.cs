namespace Twinrise.Engine.Assets.Binding;

/// <summary>Turns the path of an object of a template ("." for its root, "Walls/Left") into the object, its transform or a component of it.</summary>
internal interface IObjectResolver
{
    object? Resolve(string path, Type expected, AssetFile from, string jsonPath);
}
