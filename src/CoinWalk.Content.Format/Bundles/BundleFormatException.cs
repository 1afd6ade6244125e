namespace CoinWalk.Content.Format.Bundles;

/// <summary>A bundle that cannot be used; the message says which entry and why.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
