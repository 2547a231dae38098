/*
 * Fixes the game's colours as static read-only values, set once when the type is initialised, so a
 * change here reaches every use of the field.
 */
using Dropwise.Engine.Colour;

namespace Dropwise.Game.Scene;

/// <summary>The game's colours: a warm paper background, soft ink, and bright accents.</summary>
public static class Palette
{
    public static readonly Rgba Paper = Rgba.FromBytes(0xF7, 0xF3, 0xEC);
    /// <summary>
    /// Below Paper in each channel, by 11, 14 and 18; blue drops most, which keeps the shade warm.
    /// </summary>
    public static readonly Rgba PaperShade = Rgba.FromBytes(0xEC, 0xE5, 0xDA);
    public static readonly Rgba Card = Rgba.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Rgba Ink = Rgba.FromBytes(0x2E, 0x34, 0x48);
    public static readonly Rgba InkSoft = Rgba.FromBytes(0x6B, 0x72, 0x88);
    public static readonly Rgba Accent = Rgba.FromBytes(0x4C, 0x7D, 0xFF);
    public static readonly Rgba AccentDark = Rgba.FromBytes(0x33, 0x5B, 0xD6);
    public static readonly Rgba Success = Rgba.FromBytes(0x2E, 0xC4, 0x7A);
    public static readonly Rgba Warning = Rgba.FromBytes(0xFF, 0xA9, 0x2E);
    public static readonly Rgba Danger = Rgba.FromBytes(0xF0, 0x52, 0x5E);
    /// <summary>
    /// Differs from Warning only in green, 197 against 169, so shifting either can make the two
    /// hard to tell apart.
    /// </summary>
    public static readonly Rgba Gold = Rgba.FromBytes(0xFF, 0xC5, 0x2E);
    public static readonly Rgba GoldDark = Rgba.FromBytes(0xD9, 0x93, 0x0D);
    public static readonly Rgba Diamond = Rgba.FromBytes(0x5C, 0xD6, 0xF2);
    public static readonly Rgba DiamondDark = Rgba.FromBytes(0x2A, 0x9E, 0xD8);
    /// <summary>
    /// Components here are fractions, not bytes, and the last is alpha: blended source-over at full
    /// cover, 0.16 leaves 84% of an opaque backdrop.
    /// </summary>
    public static readonly Rgba Shadow = new(0.18f, 0.20f, 0.28f, 0.16f);
    /// <summary>
    /// Alpha 0.55 leaves 45% of an opaque backdrop showing through.
    /// </summary>
    public static readonly Rgba Scrim = new(0.12f, 0.13f, 0.18f, 0.55f);
    public static readonly Rgba Glass = Rgba.FromBytes(0xE4, 0xEE, 0xF5);
}
