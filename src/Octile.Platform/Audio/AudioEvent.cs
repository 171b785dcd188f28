namespace Octile.Platform.Audio;

/// <summary>One start or stop the headless device saw.</summary>
public readonly record struct AudioEvent(double Time, string Kind, string Clip, string Source, bool Loop, float Volume, int Handle);
