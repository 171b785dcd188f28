/*
 * Carries the type and amount passed to a rewarded advertisement's callback.
 */
namespace Octile.Platform.Ads;

public readonly record struct Reward(string Type, double Amount);
