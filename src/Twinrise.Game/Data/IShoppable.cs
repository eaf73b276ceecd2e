namespace Twinrise.Game.Data;

/// <summary>Something that can be acquired; <see cref="Shopped"/> is its local effect once the server accepted it.</summary>
public interface IShoppable
{
    void Shopped(ShopContext context, int quantity);
}
