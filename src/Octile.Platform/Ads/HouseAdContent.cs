using Octile.Platform.Graphics;

namespace Octile.Platform.Ads;

/// <summary>What the local network shows: the game's own pictures, nothing fetched.</summary>
public sealed class HouseAdContent
{
    /// <summary>The banner strip's picture, shown at its aspect across the strip.</summary>
    public Sprite? Banner;

    /// <summary>The main picture of a full-screen advertisement.</summary>
    public Sprite? Picture;

    /// <summary>A square picture above the main one.</summary>
    public Sprite? Emblem;

    /// <summary>The panel behind a full-screen advertisement (sliced).</summary>
    public Sprite? Card;

    /// <summary>The close control's picture; without one the control is a plain button saying "Close".</summary>
    public Sprite? Close;

    /// <summary>A ring drawn as a radial fill around the countdown's digits.</summary>
    public Sprite? Ring;

    /// <summary>A line under the full-screen picture.</summary>
    public string Tagline = string.Empty;

    public Color StripColor = new(12, 12, 20);
    public Color ShadeColor = new(0, 0, 0, 220);
    public Color CardColor = Color.White;
    public Color TextColor = new(244, 240, 255);
    public Color ButtonColor = new(92, 72, 170);
}
