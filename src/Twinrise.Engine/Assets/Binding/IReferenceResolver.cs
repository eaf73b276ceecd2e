namespace Twinrise.Engine.Assets.Binding;

/// <summary>Turns a reference written in content ("Resources/Skins/BallUfo", "Data/Items#Buy", "#Buy") into the asset.</summary>
internal interface IReferenceResolver
{
    DataAsset Resolve(string reference, Type expected, AssetFile from, string jsonPath);
}
