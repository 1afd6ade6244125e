namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>
/// One part of the sample content folder (maps, campaigns, characters and wardrobe…). Every concrete
/// class of this assembly that implements it, with a public parameterless constructor, is run by
/// <see cref="SampleContentBuilder"/> in <see cref="Order"/>; it writes its files through the context
/// and adds its entries to the context's catalogue.
/// </summary>
public interface ISampleContentPart
{
    string Name { get; }

    /// <summary>Lower runs first: maps at 0, characters and media at 200, campaigns at 300 (they point at both).</summary>
    int Order { get; }

    void Write(SampleContentContext context);

    /// <summary>
    /// Called for every part before the first one writes: a part whose files need nothing of the others starts
    /// making them in the background here, so the build's parts overlap.
    /// </summary>
    void Start() { }
}

/// <summary>Progress of a sample content build: which part, and how far it is (0 to 1).</summary>
public readonly record struct SampleContentProgress(string Part, double Fraction, string Message);
