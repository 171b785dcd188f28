namespace Octile.Platform.Ads;

/// <summary>What an advertisement earned: an amount in millionths of the currency, and its code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);
