namespace Twinrise.Engine.Physics;

/// <summary>Keeps a caller's fixed buffer sorted while results arrive; when it is full the last ones drop out.</summary>
internal static class SortedBuffer
{
    public interface IOrder<T>
    {
        static abstract bool Before(in T a, in T b);
    }

    /// <returns>The new number of items in the buffer.</returns>
    public static int Insert<T, TOrder>(Span<T> buffer, int count, in T item) where TOrder : IOrder<T>
    {
        var index = count;
        while (index > 0 && TOrder.Before(item, buffer[index - 1])) index--;
        if (index >= buffer.Length) return count;
        for (var i = Math.Min(count, buffer.Length - 1); i > index; i--) buffer[i] = buffer[i - 1];
        buffer[index] = item;
        return Math.Min(count + 1, buffer.Length);
    }
}
