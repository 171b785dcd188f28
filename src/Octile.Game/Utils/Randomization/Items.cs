namespace Octile.Game;

/// <summary>An item with a chance weight.</summary>
public sealed class Items<T>
{
    public Items() { }

    public Items(double probability, T item)
    {
        Probability = probability;
        Item = item;
    }

    public double Probability { get; set; }
    public T? Item { get; set; }
}
